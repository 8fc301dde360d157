using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// On the root of every crew member: names the member's body, whose rigid body is kinematic while
/// the member rides its ball and is handed to physics when the member is knocked off.
/// </summary>
public sealed class Reference : Component
{
    public Entity? ReferenceGO;
}
