using System.Numerics;
using System.Text;
using Pellor.Engine;

namespace Pellor.Editor;

/// <summary>
/// The level as it stands, built by the content loader into a runtime of its own: the level parts
/// live (floors, walls, hazards: what the window draws and the navigation bakes), the markers as
/// points (their contents, the player and the enemies, need the game around them). Rebuilt after
/// each change; a draft the loader refuses keeps the last good build and says why.
/// </summary>
public sealed class LevelScene : IDisposable
{
    /// <summary>The box a marker is picked and outlined by: a little wider than a character, as tall.</summary>
    public static readonly Vector3 MarkerSize = new(0.9f, 1.2f, 0.9f);

    private readonly List<Entity> _live = new();
    private readonly Dictionary<int, List<Matrix4x4>> _boxes = new();
    private readonly List<MeshRenderer> _renderers = new();

    public LevelScene(Runtime? runtime = null) => Runtime = runtime ?? new Runtime();

    public Runtime Runtime { get; }
    /// <summary>The loader's fault when the last build was refused (the scene keeps the build before it), else null.</summary>
    public ContentException? Fault { get; private set; }

    /// <summary>Unit-cube boxes (as matrices) a placement is drawn in: its parts' meshes, or the marker's box.</summary>
    public IReadOnlyList<Matrix4x4> BoxesOf(int id) => _boxes.TryGetValue(id, out var b) ? b : Array.Empty<Matrix4x4>();

    public NavMesh Navigation => NavMesh.Of(Runtime);

    /// <summary>Builds the document's level as it stands; false (with <see cref="Fault"/>) when the loader refuses it.</summary>
    public bool Build(LevelDocument doc)
    {
        Entity level;
        try
        {
            var db = ContentDatabase.Of(Runtime) ?? ContentDatabase.Open(Runtime, doc.ContentRoot, doc.Types);
            level = ContentDraft.LoadTemplate(db, doc.LevelPath, Encoding.UTF8.GetBytes(doc.Text()));
        }
        catch (ContentException e)
        {
            Fault = e;
            return false;
        }
        Fault = null;
        foreach (var e in _live) Runtime.RemoveNow(e);
        _live.Clear();
        _boxes.Clear();
        var placements = doc.Placements;
        var children = level.Transform.Children;
        for (int i = 0; i < placements.Count && i < children.Count; i++)
        {
            var p = placements[i];
            var boxes = new List<Matrix4x4>();
            _boxes[p.Id] = boxes;
            if (doc.TemplateOf(p)?.Group == PaletteKind.Part)
            {
                var live = Runtime.Spawn(children[i].Entity);
                if (live == null) continue;
                _live.Add(live);
                _renderers.Clear();
                live.GetComponentsInChildren(_renderers);
                foreach (var r in _renderers)
                    boxes.Add(Matrix4x4.CreateScale(r.MeshScale) * r.Transform.LocalToWorld);
            }
            else
                boxes.Add(Matrix4x4.CreateScale(MarkerSize) * Matrix4x4.CreateTranslation(p.Position + new Vector3(0, MarkerSize.Y / 2, 0)));
        }
        Navigation.MarkDirty();
        return true;
    }

    /// <summary>The placement whose box the ray meets first, or null.</summary>
    public int? Pick(Vector3 origin, Vector3 direction)
    {
        int? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var (id, boxes) in _boxes)
            foreach (var box in boxes)
                if (RayHitsBox(origin, direction, box, out float t) && t < nearest) { nearest = t; best = id; }
        return best;
    }

    /// <summary>Whether a ray meets the unit cube placed by <paramref name="box"/>, and at what distance along it.</summary>
    public static bool RayHitsBox(Vector3 origin, Vector3 direction, Matrix4x4 box, out float distance)
    {
        distance = 0;
        if (!Matrix4x4.Invert(box, out var inv)) return false;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(direction, inv);
        float tMin = 0, tMax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z, da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            if (MathF.Abs(da) < 1e-8f) { if (oa < -0.5f || oa > 0.5f) return false; continue; }
            float t1 = (-0.5f - oa) / da, t2 = (0.5f - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The distance in world units: the local parameter is the same along the transformed ray.
        distance = tMin;
        return true;
    }

    public void Dispose() => Runtime.Dispose();
}
