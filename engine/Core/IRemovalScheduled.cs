namespace Pellor.Engine;

/// <summary>
/// A component told when a timed removal is set for its entity, so it can play its way out (shrink,
/// fade) before the entity goes instead of vanishing at once.
/// </summary>
public interface IRemovalScheduled
{
    /// <summary>The entity goes <paramref name="delaySeconds"/> of scaled time from now.</summary>
    void RemovalScheduled(float delaySeconds);
}
