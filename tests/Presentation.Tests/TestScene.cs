/*
 * Builds one fixed scene on a Runtime of its own, so that tests can render it and know what stands
 * where. The constructor makes that runtime current and calls Build, which creates everything in a
 * single pass, using Mat for materials and Shape for visible parts. Build places the red ball, the
 * sparks and the sun from the public static vectors, so a test can refer to them without repeating
 * numbers. The class has no Dispose, so ending the Runtime is left to whoever created the scene.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Presentation.Tests;

/// <summary>A small lit scene built in code: floor, light, a following camera, balls, a burst of particles.</summary>
internal sealed class TestScene
{
    /// <summary>
    /// Points down and towards +X and +Z: for each unit of height a shadow shifts 0.55 along X and
    /// 0.2 along Z, so the red ball's centre, at height 1, casts to about (4.05, 0, 3.2) on the
    /// floor.
    /// </summary>
    public static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(0.55f, -1f, 0.2f));
    public static readonly Vector3 RedBall = new(3.5f, 1f, 3f);
    public static readonly Vector3 Sparks = new(-3.5f, 1.2f, 2.5f);

    public Runtime Runtime { get; }
    /// <summary>
    /// Build assigns this and the two properties below before the constructor returns, so callers
    /// do not see the null.
    /// </summary>
    public Camera Camera { get; private set; } = null!;
    public Entity Player { get; private set; } = null!;
    public ParticleSystem Burst { get; private set; } = null!;

    public TestScene(int seed = 1)
    {
        Runtime = new Runtime(seed);
        // Held until the constructor returns, so the runtime is current for the whole of Build.
        using var _ = Runtime.MakeCurrent();
        Build();
    }

    private Material Mat(string name, Color c, float smooth = 0.25f)
    {
        var m = Runtime.Assets.Create<Material>(name);
        m.BaseColor = c;
        m.Smoothness = smooth;
        return m;
    }

    /// <summary>
    /// Position and scale are local, so under a parent they are multiplied by the parent's scale
    /// and turned with it; without one they are world values.
    /// </summary>
    private MeshRenderer Shape(string name, PrimitiveMesh mesh, Material m, Vector3 pos, Vector3 scale, Transform? parent = null)
    {
        var e = Runtime.CreateEntity(name, parent);
        e.Transform.LocalPosition = pos;
        e.Transform.LocalScale = scale;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = m;
        return r;
    }

    private void Build()
    {
        var sun = Runtime.CreateEntity("Sun");
        sun.Transform.Forward = LightDirection;
        var light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.86f);
        light.Intensity = 0.62f;
        light.ShadowStrength = 0.65f;
        var sky = Runtime.CreateEntity("Sky").AddComponent<Light>();
        sky.Kind = LightKind.Ambient;
        sky.Color = new Color(0.44f, 0.47f, 0.54f);
        sky.GroundColor = new Color(0.36f, 0.33f, 0.3f);

        var floor = Mat("Floor", new Color(0.94f, 0.94f, 0.92f), 0.05f);
        var edge = Mat("Edge", new Color(0.72f, 0.7f, 0.66f), 0.05f);
        // The floor spans X -10 to 10 and Z -6 to 10 with its top at Y 0. The edges start exactly
        // where it ends, at X 10 and -10 and at Z 10, and rise to 0.5; the side at Z -6 stays
        // open.
        Shape("Floor", PrimitiveMesh.Cube, floor, new Vector3(0, -0.25f, 2), new Vector3(20, 0.5f, 16));
        Shape("EdgeL", PrimitiveMesh.Cube, edge, new Vector3(-10.25f, 0.25f, 2), new Vector3(0.5f, 0.5f, 16.5f));
        Shape("EdgeR", PrimitiveMesh.Cube, edge, new Vector3(10.25f, 0.25f, 2), new Vector3(0.5f, 0.5f, 16.5f));
        Shape("EdgeF", PrimitiveMesh.Cube, edge, new Vector3(0, 0.25f, 10.25f), new Vector3(21, 0.5f, 0.5f));

        // Switched off: must not show (it would cover the floor the test looks at).
        var black = Mat("Hidden", new Color(0, 0, 0));
        Shape("Hidden", PrimitiveMesh.Cube, black, new Vector3(-6, 0.5f, -1.5f), new Vector3(2f)).Enabled = false;

        var red = Mat("Enemy", new Color(0.92f, 0.2f, 0.18f), 0.5f);
        Shape("RedBall", PrimitiveMesh.Sphere, red, RedBall, new Vector3(2f));

        // The player: translucent light blue ball with a few crew members standing on it.
        var blue = Mat("Player", new Color(0.55f, 0.8f, 1f, 0.55f), 0.7f);
        var player = Shape("PlayerBall", PrimitiveMesh.Sphere, blue, new Vector3(0, 1, 0), new Vector3(2f)).Entity;
        // Shape gave this entity scale 2, which its children would inherit. It goes back to 1 with
        // its own renderer off, and the Body child draws the ball at scale 2 instead, so crew
        // offsets and sizes stay in world units.
        player.Transform.LocalScale = Vector3.One;
        player.GetComponent<MeshRenderer>()!.Enabled = false;
        Shape("Body", PrimitiveMesh.Sphere, blue, Vector3.Zero, new Vector3(2f), player.Transform);
        player.Tag = "Player";
        Player = player;
        var skin = Mat("Skin", new Color(1f, 0.8f, 0.6f));
        var shirt = Mat("Shirt", new Color(0.2f, 0.55f, 0.95f));
        var gun = Mat("Gun", new Color(1f, 0.85f, 0.1f));
        // Each crew entity stays at the ball's centre, so turning it swings the whole figure over
        // the surface. The offsets below are heights along the figure's own up axis: body 1.35 and
        // head 1.75, against a ball radius of 1.
        var turns = new[] { MathX.Euler(0, 0, 40), MathX.Euler(-35, 0, -20), MathX.Euler(30, 0, 10) };
        foreach (var turn in turns)
        {
            var crew = Runtime.CreateEntity("Crew", player.Transform);
            crew.Transform.LocalRotation = turn;
            Shape("Body", PrimitiveMesh.Capsule, shirt, new Vector3(0, 1.35f, 0), new Vector3(0.3f, 0.22f, 0.3f), crew.Transform);
            Shape("Head", PrimitiveMesh.Sphere, skin, new Vector3(0, 1.75f, 0), new Vector3(0.26f), crew.Transform);
            Shape("Gun", PrimitiveMesh.Cube, gun, new Vector3(0.12f, 1.4f, 0.18f), new Vector3(0.08f, 0.08f, 0.3f), crew.Transform);
        }

        var camEntity = Runtime.CreateEntity("Camera");
        Camera = camEntity.AddComponent<Camera>();
        Camera.FieldOfView = 50f;
        camEntity.AddComponent<CameraFollow>();
        camEntity.AddComponent<ImpulseListener>();

        // Created outside the scene and added only at the end of this method, so the burst due at
        // time 0 cannot begin before its settings are in place.
        var fx = Runtime.CreateDetachedEntity("Sparks");
        fx.Transform.Position = Sparks;
        Burst = fx.AddComponent<ParticleSystem>();
        // With no steady rate, the particles come from the single burst of 40. Both ends of the
        // lifetime range are 5 seconds, so they all last equally long.
        Burst.RateOverTime = 0f;
        Burst.StartLifetime = new Vector2(5f, 5f);
        Burst.StartSpeed = new Vector2(0.3f, 0.8f);
        Burst.StartSize = new Vector2(0.35f, 0.5f);
        Burst.ShapeRadius = 0.6f;
        Burst.StartColor = new Color(1f, 0.75f, 0.1f, 1f);
        Burst.Drag = 1.5f;
        Burst.Bursts.Add(new ParticleBurst(0f, 40));
        // Set apart from the constructor's seed, so scenes built with different seeds still give
        // the burst the same one.
        Burst.Seed = 3;
        Runtime.AddToScene(fx, Runtime.ActiveScene);
    }
}
