using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Pellor.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies of the warm-up: about a busy fight's dynamic bodies (balls, flung crew, dropped weapons).</summary>
    internal const int WarmUpBodies = 192;

    /// <summary>Of them, this many fly fast enough for continuous detection; the last pairs are boxes (Jitter's general test).</summary>
    internal const int WarmUpFastBodies = 64;

    /// <summary>
    /// Jitter grows its own storage as a world first needs it (its islands' body sets, the arbiters'
    /// pool, the lists of continuous detection, the solver's orderings) and keeps it after. So that
    /// a game's first crowded moments allocate nothing, a new world steps once through a crowd of its
    /// own: pairs of touching spheres, some of them closing fast, and a few pairs of boxes. The crowd is
    /// stripped afterwards and its Jitter bodies kept as spares for the game's first bodies
    /// (<see cref="TakeJitterBody"/>). It takes well under a millisecond (0.6-0.7 ms measured).
    /// </summary>
    private void WarmUp()
    {
        var crowd = new JBody[WarmUpBodies];
        for (int i = 0; i < crowd.Length; i++)
        {
            var j = _world.CreateRigidBody();
            CombinesMaterials(j);
            j.AddShape(i < crowd.Length - 8 ? new SphereShape(0.5f) : new BoxShape(1f), MassInertiaUpdateMode.Update);
            // Far below anything a level holds, in touching pairs five metres apart.
            int pair = i / 2;
            float side = (i % 2 == 0) ? -0.45f : 0.45f;
            j.Position = new JVector(5f * (pair % 16), -10000f, 5f * (pair / 16) + side);
            j.MotionType = MotionType.Dynamic;
            j.AffectedByGravity = false;
            if (i < WarmUpFastBodies)
            {
                // Backed off and closing on its partner by more than the gap in one step.
                j.Position += new JVector(0f, 0f, 0.6f * side);
                j.Velocity = new JVector(0f, 0f, -60f * side);
                j.EnableCcd = true;
            }
            crowd[i] = j;
        }
        _world.Step(1f / 60f, false);
        for (int i = crowd.Length - 1; i >= 0; i--)
        {
            crowd[i].Velocity = crowd[i].AngularVelocity = JVector.Zero;
            ReturnJitterBody(crowd[i]);
        }
    }
}
