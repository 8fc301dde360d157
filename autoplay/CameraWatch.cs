using Pellor.Engine;

namespace Pellor.Autoplay;

/// <summary>
/// How well the camera served a played level, watched frame by frame while it is in play: the
/// frames in which every enemy ball near the player was on screen, and how fast the view zoomed.
/// The zoom is read as the camera's height over the player's ball; its change is taken relative
/// (of the logarithm), so it does not depend on how far the camera sits.
/// </summary>
public sealed class CameraWatch
{
    /// <summary>Enemies this close to the player (in world units) must be on screen.</summary>
    public const float NearDistance = 15f;

    public int Frames { get; private set; }
    /// <summary>Frames in which every enemy within <see cref="NearDistance"/> was on screen (none near counts).</summary>
    public int FramesInView { get; private set; }
    /// <summary>Frames with at least one enemy within <see cref="NearDistance"/>.</summary>
    public int FramesWithNear { get; private set; }
    public int FramesWithNearInView { get; private set; }
    /// <summary>Sum of |Δ ln height| over the watched frames, and the game time they took.</summary>
    public double ZoomTravel { get; private set; }
    public double Seconds { get; private set; }

    private double _lastLogHeight = double.NaN;

    /// <summary>Relative zoom change per second, averaged over the watched time.</summary>
    public double ZoomPerSecond => Seconds > 0 ? ZoomTravel / Seconds : 0;

    /// <summary>Looks at one frame just drawn: the player's ball and the enemy balls as the view sees them.</summary>
    public void Observe(Runtime runtime, LevelView view, float deltaTime)
    {
        var player = view.Player;
        var camera = Camera.FindMain(runtime);
        if (player == null || player.IsDestroyed || player.IsRemoved || camera == null) { _lastLogHeight = double.NaN; return; }
        var screen = runtime.Screen;
        var at = player.Transform.Position;
        bool allIn = true, anyNear = false;
        foreach (var enemy in view.Enemies)
        {
            if (enemy.IsDestroyed || enemy.IsRemoved) continue;
            var p = enemy.Transform.Position;
            if (System.Numerics.Vector3.DistanceSquared(p, at) > NearDistance * NearDistance) continue;
            anyNear = true;
            var s = camera.WorldToScreenPoint(p, screen);
            if (s.Z <= camera.NearClip || s.X < 0 || s.X > screen.Width || s.Y < 0 || s.Y > screen.Height) allIn = false;
        }
        Frames++;
        if (allIn) FramesInView++;
        if (anyNear) { FramesWithNear++; if (allIn) FramesWithNearInView++; }

        // The follow's own placement: a shake is no zoom.
        double height = camera.Transform.Position.Y - at.Y;
        double log = height > 0.1 ? Math.Log(height) : double.NaN;
        if (!double.IsNaN(log) && !double.IsNaN(_lastLogHeight))
        {
            ZoomTravel += Math.Abs(log - _lastLogHeight);
            Seconds += deltaTime;
        }
        _lastLogHeight = log;
    }
}
