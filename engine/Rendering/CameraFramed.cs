namespace Pellor.Engine;

/// <summary>
/// Marks an entity the following camera keeps in view with its target while it is within
/// <see cref="Reach"/> of that target (see <see cref="CameraFollow"/>): the things a player must
/// see coming. The content says what they are; the camera knows them only by this component.
/// </summary>
public sealed class CameraFramed : Component
{
    /// <summary>Within this distance (world units) of the camera's target the entity is framed in full.</summary>
    public float Reach = 15f;
    /// <summary>Room kept around the entity's position on screen (about its size).</summary>
    public float Room = 1.5f;
}
