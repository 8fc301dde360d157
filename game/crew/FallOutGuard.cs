using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// Ends a ball that has left the level, knocked over a wall or off an edge: once it is below
/// <see cref="_lowest"/> it goes as if it had fallen into a hole, so the player's ball fails the level
/// and an enemy ball leaves the count instead of falling for ever.
/// </summary>
public sealed class FallOutGuard : Component, IContentCheck
{
    private float _lowest = -10f;

    protected override void OnFixedStep()
    {
        if (Transform.Position.Y >= _lowest) return;
        var ball = GetComponent<Ball>();
        if (ball != null && !ball.IsDestroyed) ball.FellOff();
    }

    void IContentCheck.CheckContent(ContentCheckContext check) =>
        check.Require(Entity.HasComponent<Ball>(), "FallOutGuard ends a ball; this entity has no Ball");
}
