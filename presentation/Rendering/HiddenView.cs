using System.Numerics;
using Pellor.Engine;

namespace Pellor.Presentation.Rendering;

/// <summary>
/// What the camera must see, and what stands in its way: the points of the balls it follows and
/// frames that are on screen, and whether a renderer's shape crosses a line from the eye to one of
/// them (then that renderer is drawn see-through). Lists are kept between frames.
/// </summary>
internal sealed class HiddenView
{
    private readonly List<CameraFramed> _framed = new();
    private readonly List<Vector3> _points = new();
    private Vector3 _up, _right;
    /// <summary>Just inside a ball's radius: a wall that only grazes its outline leaves it in view.</summary>
    private const float OutlineRadius = 0.85f;

    public bool Any => _points.Count > 0;

    /// <summary>
    /// Collects this frame's points: the follow's target and the framed entities on screen, each at its
    /// centre and at the lower and side edges of a ball-sized outline as the camera sees it.
    /// </summary>
    public void Collect(Runtime runtime, Camera camera, int width, int height)
    {
        _points.Clear();
        _up = Vector3.Transform(Vector3.UnitY, camera.EyeRotation) * OutlineRadius;
        _right = Vector3.Transform(Vector3.UnitX, camera.EyeRotation) * OutlineRadius;
        var follow = camera.GetComponent<CameraFollow>();
        if (follow?.Target is { } target && !target.IsRemoved && target.ActiveInHierarchy) Add(camera, target.Transform.Position, width, height);
        _framed.Clear();
        runtime.FindAll(_framed);
        for (int i = 0; i < _framed.Count; i++)
            if (_framed[i].IsActiveAndEnabled) Add(camera, _framed[i].Transform.Position, width, height);
    }

    private void Add(Camera camera, Vector3 p, int width, int height)
    {
        var s = camera.WorldToScreenPoint(p, width, height);
        if (s.Z <= camera.NearClip || s.X < 0 || s.X > width || s.Y < 0 || s.Y > height) return;
        _points.Add(p);
        // The outline's lowest point on screen first: the near wall a ball rolls along covers it first.
        _points.Add(p - _up);
        _points.Add(p - _right);
        _points.Add(p + _right);
    }

    /// <summary>True when the renderer's shape crosses the line from <paramref name="eye"/> to any of this frame's points.</summary>
    public bool Hides(MeshRenderer r, Vector3 eye)
    {
        var toWorld = Matrix4x4.CreateScale(r.MeshScale) * r.Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var half = new Vector3(0.5f, r.Mesh is PrimitiveMesh.Capsule or PrimitiveMesh.Cylinder ? 1f : 0.5f, 0.5f);
        var from = Vector3.Transform(eye, toLocal);
        for (int i = 0; i < _points.Count; i++)
            if (SegmentMeetsBox(from, Vector3.Transform(_points[i], toLocal), half)) return true;
        return false;
    }

    /// <summary>Slab test of the segment a→b against the box of half size <paramref name="half"/> round the origin.</summary>
    internal static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = a[axis], v = d[axis], h = half[axis];
            if (MathF.Abs(v) < 1e-8f) { if (o < -h || o > h) return false; continue; }
            float ta = (-h - o) / v, tb = (h - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
