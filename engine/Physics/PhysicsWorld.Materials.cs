using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pellor.Engine;

public sealed partial class PhysicsWorld
{
    // Where two shapes touch, the slicker one decides how much they grip: a slick wall lets a grippy
    // ball slide along it instead of climbing it, while floors that grip make it roll. Bounciness
    // keeps the higher of the two, so a bouncy ball bounces on any floor.
    private static readonly Action<Arbiter> CombineMaterials = static arbiter =>
    {
        ref var contact = ref arbiter.Handle.Data;
        contact.Friction = MathF.Min(arbiter.Body1.Friction, arbiter.Body2.Friction);
    };

    /// <summary>Every Jitter body the world makes combines its contacts' materials by the rule above.</summary>
    private static void CombinesMaterials(JBody body) => body.BeginCollide += CombineMaterials;
}
