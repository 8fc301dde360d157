using System.Numerics;
using Pellor.Engine;
using Pellor.Game;

namespace Pellor.Autoplay;

/// <summary>
/// A simple way to play a level through the stick alone, for demonstrations, captures, tests and
/// difficulty runs. In <see cref="Gather"/> mode it builds a crew from the nearest free characters
/// and crates, keeping away from enemy balls it could not beat (a touch costs each ball two members),
/// and rolls at the nearest enemy once its crew outnumbers that enemy's by a margin, or nothing is
/// left to gather. Without it, it rolls at the nearest enemy at once.
/// </summary>
public sealed class HomingPilot
{
    private const int CrewWanted = 6;
    private const int Margin = 3;
    private const float KeepAway = 7f; // beyond a weapon's 6-unit ray

    private readonly List<CollectableCharacter> _characters = new();
    private readonly List<CratePackage> _crates = new();
    private LevelView? _view;
    private Runtime? _viewOf;

    public bool Gather = true;

    /// <summary>The stick for this frame in world axes (x toward +X, y toward +Z), zero when there is nothing to do.</summary>
    public Vector2 Steer(Runtime runtime)
    {
        if (_view == null || _viewOf != runtime) (_view, _viewOf) = (new LevelView(runtime), runtime);
        var view = _view;
        view.Refresh();
        var player = view.Player;
        if (player == null) return Vector2.Zero;
        var here = player.Transform.Position;
        int crew = view.Crew;

        Ball? enemy = null;
        float enemyDistance = float.MaxValue;
        foreach (var b in view.Enemies)
        {
            float d = Vector3.Distance(b.Transform.Position, here);
            if (d < enemyDistance) { enemyDistance = d; enemy = b; }
        }

        bool strong = enemy != null && crew >= Math.Max(CrewWanted, enemy.GetHumanCount() + Margin);
        if (Gather && !strong)
        {
            if (enemy != null && enemyDistance < KeepAway) return Toward(here, here + (here - enemy.Transform.Position));
            Vector3? pickup = NearestPickup(runtime, here);
            if (pickup is { } p) return Toward(here, p);
        }
        return enemy != null ? Toward(here, enemy.Transform.Position) : Vector2.Zero;
    }

    private Vector3? NearestPickup(Runtime runtime, Vector3 here)
    {
        _characters.Clear();
        _crates.Clear();
        runtime.FindAll(_characters);
        runtime.FindAll(_crates);
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _characters.Count; i++) Consider(_characters[i].Transform.Position, here, ref best, ref bestDistance);
        for (int i = 0; i < _crates.Count; i++) Consider(_crates[i].Transform.Position, here, ref best, ref bestDistance);
        return best;
    }

    private static void Consider(Vector3 p, Vector3 here, ref Vector3? best, ref float bestDistance)
    {
        float d = Vector3.DistanceSquared(p, here);
        if (d < bestDistance) { bestDistance = d; best = p; }
    }

    private static Vector2 Toward(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Z - from.Z);
        return d.LengthSquared() < 1e-6f ? Vector2.Zero : Vector2.Normalize(d);
    }
}
