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

    /// <summary>Of them, the first pair become spares for fixed colliders' holders (<see cref="_spareHolders"/>).</summary>
    internal const int WarmUpHolders = 2;

    /// <summary>
    /// The contacts each of those holders is warmed with. A Jitter body's set of contacts doubles as it
    /// fills, so one grown to 100 has room for about 200 things on a floor at once (a fight's floor meets
    /// up to about 80).
    /// </summary>
    internal const int WarmUpHolderContacts = 100;

    /// <summary>
    /// Contacts without points made in the warm-up besides the holders', per thread Jitter expects.
    /// Jitter files contacts in a table of parts (a prime number of them, at least its thread count), each
    /// picked by a hash that differs from run to run and grown on its own. With the holders' and the
    /// crowd's own, these come to about four times a fight's contacts, which leaves every part room for
    /// its share of a fight.
    /// </summary>
    internal const int WarmUpContactsPerThread = 8;

    private static int WarmUpContacts => WarmUpHolderContacts + WarmUpContactsPerThread * Jitter2.Parallelization.ThreadPool.ThreadCountSuggestion;

    /// <summary>
    /// Jitter grows its own storage as a world first needs it (its islands' body sets, the arbiters'
    /// pool, the lists of continuous detection, the solver's orderings) and keeps it after. So that
    /// a game's first crowded moments allocate nothing, a new world steps once through a crowd of its
    /// own: pairs of touching spheres, some of them closing fast, and a few pairs of boxes, with contacts
    /// of its own between them. The crowd is stripped afterwards and its Jitter bodies kept as spares for
    /// the game's first bodies (<see cref="TakeJitterBody"/>). A world, warm-up included, is made in about
    /// 0.8 ms (measured).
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
        // The holders' sets and the arbiters' table and pool: contacts without points under ids of their
        // own, the holders' between the first pair, the rest spread over the others. Jitter files new
        // contacts with their bodies in its step; whatever is left of them is removed after it.
        int contacts = WarmUpContacts;
        var (firstId, _) = Jitter2.World.RequestId(2 * contacts);
        for (int k = 0; k < contacts; k++)
        {
            int pair = k < WarmUpHolderContacts ? 0 : 1 + k % (crowd.Length / 2 - 1);
            ulong id = firstId + 2 * (ulong)k;
            _world.GetOrCreateArbiter(id, id + 1, crowd[2 * pair], crowd[2 * pair + 1], out _);
        }
        _world.Step(1f / 60f, false);
        for (int k = 0; k < contacts; k++)
        {
            ulong id = firstId + 2 * (ulong)k;
            if (_world.GetArbiter(id, id + 1, out var arbiter)) _world.Remove(arbiter);
        }
        for (int i = crowd.Length - 1; i >= 0; i--)
        {
            crowd[i].Velocity = crowd[i].AngularVelocity = JVector.Zero;
            ReturnJitterBody(crowd[i], holder: i < WarmUpHolders);
        }
    }
}
