using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// What every ready weapon asks before casting its ray: could any ball's collider lie within reach?
/// The balls' bounding spheres are gathered once a frame for all weapons of a runtime (balls move
/// only in the fixed steps, before the frame's updates), so a weapon's question is a few
/// multiplications per ball instead of a search of the scene.
/// </summary>
internal sealed class BallRayScreen
{
    private readonly List<Ball> _balls = new();
    private Vector3[] _centres = new Vector3[16];
    private float[] _reach = new float[16];
    private int _count;
    private int _frame = -1;
    // A ball whose collider is not the plain sphere on its body, or whose body is not simulated: any ray may meet it.
    private bool _anyUnknown;

    public static BallRayScreen Of(Runtime runtime) => runtime.GetOrAddService(static _ => new BallRayScreen());

    /// <summary>
    /// False only when no collider on an entity carrying a ball can lie within <paramref name="length"/>
    /// along the ray from <paramref name="origin"/> in <paramref name="direction"/> (unit length), with
    /// <paramref name="margin"/> of slack on every ball's bound.
    /// </summary>
    public bool BallMayLieOnRay(Runtime runtime, Vector3 origin, Vector3 direction, float length, float margin)
    {
        Refresh(runtime, margin);
        if (_anyUnknown) return true;
        for (int b = 0; b < _count; b++)
        {
            var toCentre = _centres[b] - origin;
            float along = Math.Clamp(Vector3.Dot(toCentre, direction), 0f, length);
            if ((toCentre - direction * along).LengthSquared() <= _reach[b]) return true;
        }
        return false;
    }

    private void Refresh(Runtime runtime, float margin)
    {
        int frame = runtime.Time.FrameCount;
        if (_frame == frame) return;
        _frame = frame;
        _balls.Clear();
        runtime.FindAll(_balls, includeInactive: true);
        if (_centres.Length < _balls.Count)
        {
            _centres = new Vector3[_balls.Count * 2];
            _reach = new float[_balls.Count * 2];
        }
        _anyUnknown = false;
        _count = 0;
        foreach (var ball in _balls)
        {
            if (!ball.RaySphere(out var body, out var sphere) || !body.IsActiveAndEnabled) { _anyUnknown = true; return; }
            // A bound of the sphere whatever its centre's turn: the centre's offset plus the radius, at the largest scale.
            var scale = Vector3.Abs(body.Transform.LossyScale);
            float largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            float reach = (sphere.Center.Length() + sphere.Radius) * largest + margin;
            _centres[_count] = body.Position;
            _reach[_count++] = reach * reach;
        }
    }
}
