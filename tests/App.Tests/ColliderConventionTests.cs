/*
 * Spawns small templates into a live Runtime, steps its physics and checks which objects block,
 * sense or ignore one another. The constructor builds a temporary content root, opens it and lays
 * the floor; a test then places its objects through Spawn, advances time through Steps and reads
 * positions, velocities, raycasts or a Probe. xUnit makes a new instance for each test case, so
 * runtime, content and folder are not shared between cases. A Probe records enter callbacks as
 * they arrive, so it has to be attached before the steps in which contact is expected.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.App.Tests;

/// <summary>
/// The game's collider and layer convention (content/README.md) through real physics: small
/// templates built the way the game's are, in a content root that carries the shipped layer settings.
/// </summary>
public class ColliderConventionTests : IDisposable
{
    /// <summary>
    /// Seconds per step: Steps(100) advances two seconds, in which a speed of 6 covers at most
    /// about 12 units.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The floor box is 1 high and centred at -0.5, so its top is y = 0 and a ball of radius 1
    /// spawned at y = 1 just rests on it. Spawn builds the path from the bare name, so the paths
    /// must keep the form "t/Name.template.json".
    /// </summary>
    private static readonly (string Path, string Text)[] Templates =
    {
        ("t/Floor.template.json", """
            { "name": "Floor", "components": [ { "class": "BoxCollider", "fields": { "Size": [80, 1, 80], "Center": [0, -0.5, 0] } } ] }
            """),
        ("t/Wall.template.json", """
            { "name": "Wall", "components": [ { "class": "BoxCollider", "fields": { "Size": [10, 3, 0.6], "Center": [0, 1.5, 0] } } ] }
            """),
        ("t/Ball.template.json", """
            { "name": "Ball", "layer": "Ball",
              "components": [ { "class": "RigidBody" }, { "class": "SphereCollider", "fields": { "Radius": 1 } } ],
              "children": [ { "name": "Sense", "layer": "BallTrigger",
                "components": [ { "class": "SphereCollider", "fields": { "IsTrigger": true, "Radius": 1.05 } } ] } ] }
            """),
        ("t/Character.template.json", """
            { "name": "Character", "layer": "Pickup",
              "components": [ { "class": "CapsuleCollider", "fields": { "IsTrigger": true, "Radius": 0.4, "Height": 1.6, "Center": [0, 0.8, 0] } } ] }
            """),
        ("t/LooseWeapon.template.json", """
            { "name": "LooseWeapon", "layer": "Weapon",
              "components": [ { "class": "RigidBody" }, { "class": "BoxCollider", "fields": { "Size": [0.2, 0.2, 0.8] } } ],
              "children": [ { "name": "PickupTrigger", "layer": "Pickup",
                "components": [ { "class": "BoxCollider", "fields": { "IsTrigger": true, "Size": [1, 1, 1.2] } } ] } ] }
            """),
        ("t/Saw.template.json", """
            { "name": "Saw", "tag": "Saw", "layer": "Hazard",
              "components": [ { "class": "BoxCollider", "fields": { "IsTrigger": true, "Size": [0.4, 1.6, 1.6], "Center": [0, 0.5, 0] } } ] }
            """),
        // A crew member: its body carries the kinematic rigid body and a solid capsule reaching into the ball;
        // the weapon in its hands is a small solid box with a nozzle at the barrel's end.
        ("t/Crew.template.json", """
            { "name": "Crew",
              "children": [
                { "name": "ReferenceGO", "layer": "Crew",
                  "components": [ { "class": "RigidBody", "fields": { "_isKinematic": true } },
                                  { "class": "CapsuleCollider", "fields": { "Radius": 0.3, "Height": 1.4, "Center": [0, 0.4, 0] } } ] },
                { "name": "Weapon", "layer": "Weapon", "position": [0, 0.6, 0.3],
                  "components": [ { "class": "RigidBody", "fields": { "_isKinematic": true } },
                                  { "class": "BoxCollider", "fields": { "Size": [0.15, 0.15, 0.6] } } ],
                  "children": [ { "name": "Nozzle", "position": [0, 0, 0.35] } ] } ] }
            """),
        ("t/Bullet.template.json", """
            { "name": "Bullet", "layer": "Bullet",
              "components": [ { "class": "RigidBody", "fields": { "_isKinematic": true, "_useGravity": false } },
                              { "class": "SphereCollider", "fields": { "Radius": 0.1 } } ] }
            """),
    };

    /// <summary>
    /// A random name per instance keeps cases apart, even when an earlier folder could not be
    /// deleted.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pellor-layers-" + Guid.NewGuid().ToString("N"));
    private readonly Runtime _runtime = new(1) { Strict = true };
    private readonly ContentDatabase _content;

    public ColliderConventionTests()
    {
        // The folder comes first because neither File.Copy nor File.WriteAllText creates one.
        // Layers and templates are then on disk before the content is opened, and the floor needs
        // the opened content.
        Directory.CreateDirectory(Path.Combine(_root, "t"));
        File.Copy(Path.Combine(ContentBoot.FindDefaultContent()!, "layers.json"), Path.Combine(_root, "layers.json"));
        foreach (var (path, text) in Templates) File.WriteAllText(Path.Combine(_root, path), text);
        _content = ContentDatabase.Open(_runtime, _root, GameAssemblies.Types());
        Spawn("Floor", Vector3.Zero);
    }

    /// <summary>
    /// The runtime goes before the folder its content came from. An IOException on deletion is
    /// swallowed, so a leftover temporary folder does not fail a test; other exceptions still
    /// surface.
    /// </summary>
    public void Dispose()
    {
        _runtime.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The position is in world space even with a parent: callers add their offset to the parent's
    /// own position.
    /// </summary>
    private Entity Spawn(string name, Vector3 position, Transform? parent = null)
    {
        var e = _runtime.Spawn(_content.LoadTemplate($"t/{name}.template.json"), position, Quaternion.Identity, parent)!;
        return e;
    }

    private void Steps(int n)
    {
        for (int i = 0; i < n; i++) _runtime.Step(Dt);
        // Checked once after all n steps, so an error in an early step shows up at the end of the
        // batch.
        Assert.Null(_runtime.FatalError);
    }

    /// <summary>
    /// A missing child fails the test with a null reference. Deeper entities are reached one level
    /// at a time, as the nozzle is through its weapon.
    /// </summary>
    private static Entity Child(Entity e, string name) => e.Transform.Find(name)!.Entity;

    /// <summary>
    /// Keeps a list entry for each enter callback, repeats included, so that Assert.Single also
    /// catches a second enter from the same object. Triggers holds colliders rather than entities
    /// because the tests ask for IsTrigger and for the child that carries the collider.
    /// </summary>
    private sealed class Probe : Component
    {
        public readonly List<Collider> Triggers = new();
        public readonly List<Entity> Struck = new();
        protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);
        protected override void OnCollisionEnter(Collision collision) => Struck.Add(collision.Entity);
    }

    [Theory]
    [InlineData("Character")]
    [InlineData("LooseWeapon")]
    [InlineData("Saw")]
    public void A_ball_rolling_through_a_pickup_or_hazard_gets_one_trigger_enter_from_it_and_passes(string pickup)
    {
        // The item's probe is attached before the settling steps, so the single entry expected at
        // the end also shows that the item's trigger got nothing from the floor it overlaps.
        var item = Spawn(pickup, new Vector3(0, 0.1f, 0));
        var itemProbe = item.AddComponent<Probe>();
        Steps(20); // a loose weapon settles on the floor first
        var restingAt = item.Transform.Position;
        // The weapon's box is 0.2 high, so lying flat its centre rests near 0.1; the character and
        // the saw have no rigid body and stay at the 0.1 they were given.
        Assert.InRange(restingAt.Y, 0f, 0.2f);

        var ball = Spawn("Ball", new Vector3(0, 1, -4));
        var probe = ball.AddComponent<Probe>();
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, 6);
        Steps(100);

        // From z = -4 at speed 6, two seconds would reach z = 8 without any slowing; asking for 4
        // leaves room for friction but not for a blocked ball.
        Assert.True(ball.Transform.Position.Z > 4f, $"the ball stopped at {ball.Transform.Position}");
        // The ball's sensing trigger reports to the ball; its solid sphere adds nothing.
        var entered = Assert.Single(probe.Triggers);
        Assert.True(entered.IsTrigger);
        Assert.DoesNotContain(item, probe.Struck);
        Assert.Equal("Sense", Assert.Single(itemProbe.Triggers).Entity.Name);
        Assert.True(Vector3.Distance(restingAt, item.Transform.Position) < 0.01f, $"the ball moved the {pickup}");
    }

    [Fact]
    public void A_carried_crew_never_pushes_its_ball_and_one_knocked_off_lands_on_the_floor()
    {
        var ball = Spawn("Ball", new Vector3(0, 1, 0));
        var crew = new List<Entity>();
        for (int i = 0; i < 4; i++)
        {
            // Quarter turns put the four members 0.5 from the ball's axis at +Z, +X, -Z and -X.
            // Their capsules reach 0.3 below their origins, into the solid sphere, so a contact
            // between them would push the ball.
            float a = i * MathF.PI / 2;
            crew.Add(Spawn("Crew", ball.Transform.Position + new Vector3(MathF.Sin(a) * 0.5f, 0.6f, MathF.Cos(a) * 0.5f), ball.Transform));
        }
        var probe = ball.AddComponent<Probe>();
        Steps(100);
        var body = ball.GetComponent<RigidBody>()!;
        Assert.True(Vector3.Distance(ball.Transform.Position, new Vector3(0, 1, 0)) < 0.01f, $"the crew moved the ball to {ball.Transform.Position}");
        Assert.True(body.Velocity.Length() < 0.01f, $"the ball moves at {body.Velocity}");
        // Compares the whole sequence: one enter from the floor, and none from a crew body or
        // weapon.
        Assert.Equal(new[] { "Floor" }, probe.Struck.Select(e => e.Name));

        // Knocked off: made dynamic and let go, the member falls onto the floor, not through it.
        var member = Child(crew[0], "ReferenceGO");
        // Letting go of the parent comes first, so the ball no longer carries the member and the
        // position set below stands in world space.
        member.Transform.SetParent(null);
        member.GetComponent<RigidBody>()!.IsKinematic = false;
        member.Transform.Position = new Vector3(5, 2, 0);
        Steps(100);
        // The capsule's origin lies on its axis, 0.3 from the lower end, so upright or on its side
        // it rests about 0.3 above the floor. A member that fell through would be below 0.
        Assert.InRange(member.Transform.Position.Y, 0f, 1f);
    }

    [Fact]
    public void A_ray_from_a_weapons_nozzle_passes_pickups_hazards_and_crew_and_reaches_the_ball_behind_them()
    {
        var shooter = Spawn("Ball", new Vector3(0, 1, -4));
        var crew = Spawn("Crew", shooter.Transform.Position + new Vector3(0, 0.6f, 0), shooter.Transform);
        var target = Spawn("Ball", new Vector3(0, 1, 1.5f));
        Spawn("Crew", target.Transform.Position + new Vector3(0, 0.6f, 0), target.Transform);
        Steps(2);
        // About (0, 2.2, -3.35): ball at y = 1, crew 0.6 above it, weapon another 0.6, and 0.65
        // forward. That is 0.05 past the end of the weapon's box and outside the shooter's own
        // spheres. The target's centre is then about 5 away, within the ray's 6.
        var nozzle = Child(Child(crew, "Weapon"), "Nozzle").Transform.Position;
        var toTarget = target.Transform.Position - nozzle;
        var direction = Vector3.Normalize(toTarget);
        // A free character and a saw's trigger across the line of fire, a little short of the target.
        Spawn("Character", nozzle + toTarget * 0.55f - new Vector3(0, 0.8f, 0));
        // The offsets cancel the templates' collider centres (0.8 for the character, 0.5 for the
        // saw), which puts the middle of each trigger on the ray.
        Spawn("Saw", nozzle + toTarget * 0.7f - new Vector3(0, 0.5f, 0));
        Steps(2);

        var physics = PhysicsWorld.Of(_runtime);
        // The control: with a mask of all layers the same ray meets a trigger first. Without it,
        // the next cast could pass simply because the line was empty.
        Assert.True(physics.Raycast(nozzle, direction, 6f, out var first, ~0) && first.Collider.IsTrigger, "nothing stands in the line of fire");
        Assert.True(physics.Raycast(nozzle, direction, 6f, out var hit), "the ray met nothing");
        // Crew members carry rigid bodies of their own, so comparing bodies tells the target ball
        // from the crew riding on it.
        Assert.True(hit.RigidBody == target.GetComponent<RigidBody>(), $"the ray from {nozzle} along {direction} met {hit.Entity.Describe()} at {hit.Point}");
        // The target's sense has the same body and lies 0.05 in front of the solid sphere, so the
        // body check alone would not rule it out.
        Assert.False(hit.Collider.IsTrigger);
    }

    [Fact]
    public void A_bullet_flies_through_walls_and_strikes_the_ball()
    {
        Spawn("Wall", new Vector3(0, 0, 3));
        var ball = Spawn("Ball", new Vector3(0, 1, 6));
        var bullet = Spawn("Bullet", new Vector3(0, 1, 0));
        var probe = bullet.AddComponent<Probe>();
        for (int i = 0; i < 40 && probe.Struck.Count == 0; i++)
        {
            // Steps of 0.25 are shorter than the wall is thick (z = 2.7 to 3.3), so the bullet
            // stands inside it at 2.75, 3 and 3.25 and cannot skip over it. It first overlaps the
            // ball near z = 5, on the 20th of at most 40 moves.
            bullet.Transform.Position += new Vector3(0, 0, 0.25f);
            Steps(1);
        }
        // The loop ends at the first strike of any kind, so a hit on the wall would stop the
        // bullet there and be named in this message.
        Assert.True(probe.Struck.Count == 1 && probe.Struck[0] == ball, $"the bullet at {bullet.Transform.Position} struck {string.Join(", ", probe.Struck.Select(e => e.Describe()))}; the ball is at {ball.Transform.Position}");
    }
}
