using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// A pickup a ball collects by rolling into it. <paramref name="newParent"/> is the collecting ball's
/// transform; <paramref name="isEnemy"/> tells whether that ball is an enemy's.
/// </summary>
public interface ICollectable
{
    void Collect(Transform newParent, bool isEnemy);
}
