using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// The built-in meshes. Each fits the unit sizes below, centred on the entity; scale the entity
/// for other sizes:
/// sphere diameter 1; cube side 1; capsule diameter 1 and height 2 along Y; cylinder diameter 1
/// and height 2 along Y; plane 1 × 1 in XZ facing +Y; cone base diameter 1, height 1 along +Y
/// (base at y = −0.5, tip at y = 0.5); disc diameter 1 in XZ facing +Y.
/// </summary>
public enum PrimitiveMesh
{
    Sphere, Cube, Capsule, Cylinder, Plane, Cone, Disc,
}

/// <summary>
/// Draws a primitive mesh with a material at the entity's placement. Turning
/// <see cref="Component.Enabled"/> off hides it. The shared material is the asset it started from;
/// <see cref="Material"/> is this renderer's own copy, made on first use, so changing it changes
/// only this renderer.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh Mesh = PrimitiveMesh.Cube;
    /// <summary>Size of the drawn mesh in the entity's local axes (the built-in meshes are unit-sized), so a
    /// renderer can draw a sphere of radius 1 on an entity whose children and colliders keep scale 1.</summary>
    public Vector3 MeshScale = Vector3.One;
    /// <summary>The material asset; none draws a plain white surface.</summary>
    public Material? SharedMaterial;
    public bool CastShadows = true;
    public bool ReceiveShadows = true;
    /// <summary>
    /// Drawn see-through, at this opacity, while it stands between the camera and what the camera
    /// follows or frames (a wall in front of a ball); 1 keeps it solid always.
    /// </summary>
    public float OpacityWhenHiding = 1f;

    private MaterialSlot? _instance;

    /// <summary>This renderer's own material, copied from <see cref="SharedMaterial"/> the first time it is asked for.</summary>
    public Material Material
    {
        get
        {
            _instance ??= new MaterialSlot();
            return _instance.Value ??= SharedMaterial != null ? new Material(SharedMaterial) : new Material { Name = "Default (Instance)" };
        }
        set => (_instance ??= new MaterialSlot()).Value = value;
    }

    /// <summary>True once this renderer has its own material (then it draws with that one).</summary>
    public bool HasMaterialInstance => _instance?.Value != null;

    /// <summary>What is drawn: the instance when there is one, else the shared asset (null: default white).</summary>
    public Material? DrawnMaterial => _instance?.Value ?? SharedMaterial;

    /// <summary>The drawn base colour.</summary>
    public Color DrawnColor => DrawnMaterial?.BaseColor ?? Color.White;

    /// <summary>A spawned copy gets its own copy of the instance, never the template's object.</summary>
    private sealed class MaterialSlot : IDeepCopyable
    {
        public Material? Value;
        public object DeepCopy(CloneContext context) => new MaterialSlot { Value = Value == null ? null : new Material(Value) { Name = Value.Name } };
    }
}
