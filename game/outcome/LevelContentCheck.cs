using System.Text;
using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// Looks over the level spawned under this entity before play starts and warns, once per level
/// template and naming it, when it has no player, no enemy balls (such a level cannot be won) or
/// markers that put nothing in place (a kind of spot the game does not know). Play goes on either way.
/// </summary>
public sealed class LevelContentCheck : Component
{
    [NotCopied] private readonly List<PlayerMovement> _players = new();
    [NotCopied] private readonly List<EnemyAI> _enemies = new();

    protected override void OnStart()
    {
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++) Check(children[i].Entity);
    }

    private void Check(Entity level)
    {
        _players.Clear();
        _enemies.Clear();
        level.GetComponentsInChildren(_players, includeInactive: true);
        level.GetComponentsInChildren(_enemies, includeInactive: true);
        var problems = new List<string>();
        if (_players.Count == 0) problems.Add("no player (no PlayerStart)");
        if (_enemies.Count == 0) problems.Add("no enemy balls (no EnemyStart), so it cannot be won");
        var unknown = new StringBuilder();
        var parts = level.Transform.Children;
        for (int i = 0; i < parts.Count; i++)
        {
            var e = parts[i].Entity;
            if (e.Components.Count != 0 || e.Transform.ChildCount != 0) continue;
            if (unknown.Length > 0) unknown.Append(", ");
            unknown.Append('\'').Append(e.Name).Append('\'');
        }
        if (unknown.Length > 0) problems.Add($"markers of a kind that puts nothing in place: {unknown}");
        if (problems.Count > 0)
            Runtime.Log.Warning($"level template '{level.Name}' has {string.Join("; ", problems)}", this);
    }
}
