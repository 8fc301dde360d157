/*
 * Checks the shipped levels as bare geometry by spawning them in a physics and navigation runtime.
 * The constructor attaches a log and opens the content; each test then calls Load, which spawns
 * one level, checks and empties its markers and runs one step. From there the tests count markers
 * and colliders, cast rays, ask for walking paths, or roll balls by applying a force and calling
 * Step in turn. The runtime is shared by everything in a test, so balls are removed before the
 * next one is spawned. Several tests end by requiring that nothing was logged since the
 * constructor ran.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.App.Tests;

/// <summary>
/// The shipped level templates as static geometry, spawned with physics and navigation: where the
/// markers stand, that balls stay on the floor unless they roll into a hole, that walkers can get around.
/// </summary>
public class LevelLayoutTests : IDisposable
{
    private const float BallRadius = BallKit.Radius;
    /// <summary>
    /// The tags that mark a collider as a hazard; a collider with any other tag has to pass as
    /// plain solid geometry.
    /// </summary>
    private static readonly string[] HazardTags = { "Saw", "Spotted", "Hole" };

    private readonly Runtime _runtime = new(1);
    private readonly MemoryLogSink _log = new();
    private readonly ContentDatabase _content;

    public LevelLayoutTests()
    {
        // Attached before the content is opened, so a message logged while opening it also fails
        // the tests that expect an empty log.
        _runtime.Log.AddSink(_log);
        _content = ContentDatabase.Open(_runtime, ContentBoot.FindDefaultContent()!, GameAssemblies.Types());
    }

    public void Dispose() => _runtime.Dispose();

    /// <summary>
    /// Level number, then its enemy starts and pickup spots: free characters (standing and walking together),
    /// of them walking, crates, loose weapons, health packs.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> Levels => new()
    {
        { 1, 1, 6, 0, 2, 0, 0 }, { 2, 2, 6, 0, 3, 1, 0 }, { 3, 2, 8, 4, 2, 0, 0 }, { 4, 3, 8, 0, 3, 0, 1 },
        { 5, 3, 10, 0, 4, 0, 0 }, { 6, 4, 10, 0, 0, 2, 0 }, { 7, 4, 12, 12, 4, 0, 0 }, { 8, 5, 12, 0, 5, 0, 0 },
        { 9, 6, 14, 0, 4, 0, 2 }, { 10, 8, 16, 0, 6, 3, 0 },
    };

    public static TheoryData<int> LevelNumbers => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>
    /// These must equal the child names in the level templates, because Markers compares names
    /// exactly, and each needs an entry in MarkerContents.
    /// </summary>
    private static readonly string[] PickupSpots = { "CharacterSpot", "WalkingCharacterSpot", "CrateSpot", "LooseWeaponSpot", "HealthPackSpot" };

    /// <summary>
    /// What each kind of marker puts at its place (child names), set once in the marker's template; a loose
    /// weapon spot holds one of the four loose weapons.
    /// </summary>
    private static readonly Dictionary<string, string[][]> MarkerContents = new()
    {
        ["PlayerStart"] = new[] { new[] { "Player" } },
        ["EnemyStart"] = new[] { new[] { "EnemyBall" } },
        ["CharacterSpot"] = new[] { new[] { "Character" } },
        ["WalkingCharacterSpot"] = new[] { new[] { "WalkingCharacter" } },
        ["CrateSpot"] = new[] { new[] { "Crate" } },
        ["LooseWeaponSpot"] = new[] { new[] { "LooseGun" }, new[] { "LooseUzi" }, new[] { "LoosePP19" }, new[] { "LooseBazooka" } },
        ["HealthPackSpot"] = new[] { new[] { "HealthPack" } },
    };

    /// <summary>
    /// The level as geometry: what the markers put in (the player, the balls, the pickups) goes before the first
    /// frame, as these tests ask about the layout; the game's own tests play the levels with their contents.
    /// </summary>
    private Entity Load(int level)
    {
        // The number is padded to two digits: 7 loads Level07, 10 loads Level10.
        var e = _runtime.Spawn(_content.LoadTemplate($"levels/Level{level:00}.template.json"), Vector3.Zero, Quaternion.Identity)!;
        foreach (var m in AllMarkers(e).ToList())
        {
            var kind = m.Name;
            var names = m.Transform.Children.Select(c => c.Entity.Name).ToArray();
            // A kind with no entry in MarkerContents may hold nothing at all.
            var allowed = MarkerContents.GetValueOrDefault(kind, new[] { Array.Empty<string>() });
            // Names must match in number and order: a LooseWeaponSpot holding [LooseGun] passes,
            // while an empty one or [LooseGun, LooseUzi] fails.
            Assert.True(allowed.Any(a => a.SequenceEqual(names)), $"{kind} at {m.Transform.Position} holds [{string.Join(", ", names)}]");
            // ToList takes a snapshot, since removing an entity changes the child list being
            // walked.
            foreach (var c in m.Transform.Children.ToList()) _runtime.RemoveNow(c.Entity);
        }
        // The step comes after the removals, so the markers' contents never take part in a
        // simulated frame.
        Step();
        return e;
    }

    /// <summary>
    /// Advances by exactly one fixed step, so the loop counts in the tests are counts of physics
    /// steps. At 250 steps for 5 s, a step is 0.02 s.
    /// </summary>
    private void Step() => _runtime.Step(_runtime.Time.FixedDeltaTime);

    /// <summary>
    /// Looks at direct children of the level only; a marker nested inside another piece would not
    /// be found, and the counts would show it missing.
    /// </summary>
    private static List<Entity> Markers(Entity level, string name) =>
        level.Transform.Children.Select(c => c.Entity).Where(e => e.Name == name).ToList();

    /// <summary>
    /// The player start comes first, and the path test relies on that order when it skips one
    /// marker.
    /// </summary>
    private static IEnumerable<Entity> AllMarkers(Entity level) =>
        Markers(level, "PlayerStart").Concat(Markers(level, "EnemyStart")).Concat(PickupSpots.SelectMany(kind => Markers(level, kind)));

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_loads_cleanly_with_its_markers_counted_and_its_pieces_solid_and_static(
        int number, int enemies, int characters, int walking, int crates, int weapons, int healthPacks)
    {
        var level = Load(number);
        // The entity's name has a space that the template's file name lacks: "Level 07" against
        // Level07.
        Assert.Equal($"Level {number:00}", level.Name);
        Assert.Single(Markers(level, "PlayerStart"));
        Assert.Equal(enemies, Markers(level, "EnemyStart").Count);
        // The table gives all free characters, so standing ones are the difference: level 3 has 8
        // - 4 = 4 of each kind, and level 7 has 12 - 12 = 0 standing.
        Assert.Equal(characters - walking, Markers(level, "CharacterSpot").Count);
        Assert.Equal(walking, Markers(level, "WalkingCharacterSpot").Count);
        Assert.Equal(crates, Markers(level, "CrateSpot").Count);
        Assert.Equal(weapons, Markers(level, "LooseWeaponSpot").Count);
        Assert.Equal(healthPacks, Markers(level, "HealthPackSpot").Count);
        // A marker holds its place and what its kind puts there (taken out by Load); anything else at the top of a
        // level is a piece with components.
        var markers = AllMarkers(level).ToList();
        Assert.All(markers, m => Assert.True(m.Components.Count == 0 && m.Transform.ChildCount == 0, $"{m.Describe()} is not a bare marker"));
        // The reverse check: an empty entity at the top of a level must be a known marker. A
        // misspelt marker name would otherwise be ignored without a word.
        Assert.All(level.Transform.Children.Select(c => c.Entity).Where(e => e.Components.Count == 0 && e.Transform.ChildCount == 0),
            e => Assert.Contains(e, markers));

        // One rigid body anywhere below the level, even an inactive one, would mean that part of
        // the geometry can move.
        Assert.Null(level.GetComponentInChildren<RigidBody>(includeInactive: true));
        var pitLook = _content.LoadAsset<Material>("materials/HoleDark.asset.json");
        // OfType drops the children without a renderer. Pieces with the pit material are left out
        // because they need no solid collider.
        var pieces = level.Transform.Children.Select(c => c.Entity.GetComponent<MeshRenderer>()).OfType<MeshRenderer>()
            .Where(r => r.SharedMaterial != pitLook).ToList();
        Assert.NotEmpty(pieces);
        // The pattern fails for a missing collider as well as for a trigger.
        Assert.All(pieces, r => Assert.True(r.Entity.GetComponent<BoxCollider>() is { IsTrigger: false }, $"{r.Entity.Describe()} has no solid collider"));
        Assert.Contains(pieces, r => r.Entity.HasComponent<NavSurface>());

        // A hazard's one collider is its tagged trigger on "Hazard"; everything else that collides is solid,
        // untagged level geometry on "Default" (a ball's rules would otherwise meet a hazard twice, or a wall as one).
        var hazardLayer = _runtime.Layers.IndexOf("Hazard");
        var colliders = new List<Collider>();
        // Collects from all depths, including inactive entities, so a stray collider inside a
        // nested piece is checked too.
        level.GetComponentsInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            var e = c.Entity;
            if (Array.Exists(HazardTags, e.CompareTag))
            {
                Assert.True(c.IsTrigger && e.Layer == hazardLayer, $"{e.Describe()}'s tagged collider is not a trigger on Hazard");
                Assert.Single(e.Components.OfType<Collider>());
            }
            else Assert.True(!c.IsTrigger && e.Layer == LayerTable.Default && e.CompareTag("Untagged"),
                $"{e.Describe()} (tag {e.Tag}, layer {e.Layer}) is not solid untagged geometry on Default");
        }

        // A hole's volume lies below its gap, where the floor is open.
        foreach (var hole in level.Transform.Children.Select(c => c.Entity).Where(e => e.CompareTag("Hole")))
        {
            var trigger = hole.GetComponent<BoxCollider>();
            Assert.True(trigger is { IsTrigger: true }, $"{hole.Describe()} has no trigger volume");
            // The top of the box is its centre plus half its height, in the hole's own space:
            // centre -1 with height 1.5 gives -0.25, which passes.
            Assert.True(trigger!.Center.Y + trigger.Size.Y / 2 < 0f, $"{hole.Describe()}'s volume reaches above the surface");
            // The ray starts 1 above the hole's origin and ends 0.2 below it, so a floor slab left
            // across the gap would be hit.
            Assert.False(PhysicsWorld.Of(_runtime).Raycast(hole.Transform.Position + Vector3.UnitY, -Vector3.UnitY, 1.2f),
                $"{hole.Describe()} is covered");
        }
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_marker_saw_and_bumper_stands_on_a_walkable_floor_piece(int number)
    {
        var level = Load(number);
        var physics = PhysicsWorld.Of(_runtime);
        var standing = level.Transform.Children.Select(c => c.Entity).Where(e => e.CompareTag("Saw") || e.CompareTag("Spotted")).ToList();
        foreach (var h in standing) h.SetActive(false); // their own posts would stop the rays
        foreach (var m in AllMarkers(level).Concat(standing))
        {
            var p = m.Transform.Position;
            // Starts 0.5 above the marker and reaches 0.5 below it, which finds a floor that is
            // slightly off; the range check at the end of the loop narrows that to 0.05.
            Assert.True(physics.Raycast(p + new Vector3(0, 0.5f, 0), -Vector3.UnitY, 1f, out var hit), $"nothing under {m.Name} at {p}");
            // Rays also hit triggers, so a marker placed over a hole would find the hole's volume
            // instead of a floor.
            Assert.False(hit.Collider.IsTrigger, $"{m.Name} at {p} is over {hit.Entity.Describe()}");
            // Looks 3 units up from just above the marker. The mask limits it to the Default
            // layer, so hazard triggers overhead do not count as burying it.
            Assert.False(physics.Raycast(p + new Vector3(0, 0.05f, 0), Vector3.UnitY, 3f, out var above, 1 << LayerTable.Default),
                $"{m.Name} at {p} is buried under {above.Collider?.Entity.Describe()}");
            Assert.True(hit.Entity.HasComponent<NavSurface>(), $"{m.Name} at {p} stands on {hit.Entity.Describe()}, not a floor");
            Assert.InRange(hit.Point.Y, p.Y - 0.05f, p.Y + 0.05f);
        }
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Walkers_find_a_whole_path_from_the_player_start_to_every_other_marker(int number)
    {
        var level = Load(number);
        var nav = NavMesh.Of(_runtime);
        var from = Markers(level, "PlayerStart")[0].Transform.Position;
        var corners = new List<Vector3>();
        // Skips the player start, where the paths begin; this holds because a level has exactly
        // one, as the counting test asserts.
        foreach (var m in AllMarkers(level).Skip(1))
        {
            var to = m.Transform.Position;
            // Being found is not enough: a path may be partial, or may end away from the marker,
            // so completeness and the last corner are checked as well. The failure messages read
            // corners[^1] even when the check passes, so a found path must have at least one
            // corner.
            Assert.True(nav.CalculatePath(from, to, -1, corners, out bool complete), $"no path to {m.Name} at {to}");
            Assert.True(complete, $"the path to {m.Name} at {to} stops at {corners[^1]}");
            Assert.True(Vector3.Distance(corners[^1], to) < 0.5f, $"the path to {m.Name} at {to} ends at {corners[^1]}");
        }
    }

    [Theory]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(6, 1)]
    [InlineData(9, 2)]
    [InlineData(10, 2)]
    public void A_ball_rolling_slowly_onto_a_hole_senses_it_once_and_falls_into_its_volume(int number, int holes)
    {
        var level = Load(number);
        var found = level.Transform.Children.Select(c => c.Entity).Where(e => e.CompareTag("Hole")).ToList();
        Assert.Equal(holes, found.Count);
        foreach (var hole in found)
        {
            // From just short of the gap's south edge, rolling north at walking pace.
            var centre = hole.Transform.Position;
            // Half the gap's length along Z. With a gap 4 long the ball starts 2.5 south of the
            // centre, 0.5 short of the edge.
            float half = hole.GetComponent<BoxCollider>()!.Size.Z / 2;
            var (ball, body, probe) = BallKit.Spawn(_runtime, centre + new Vector3(0, BallRadius + 0.05f, -half - 0.5f));
            // Without drag the ball keeps its 3 units a second up to the edge instead of stopping
            // short.
            body.Drag = body.AngularDrag = 0f;
            body.Velocity = new Vector3(0, 0, 3f);
            // Stops at the first trigger entered, or after 90 steps, in which the ball could cover
            // about 5.4 units.
            for (int step = 0; step < 90 && probe.Entered.Count == 0; step++) Step();
            // The extra 30 steps let the ball drop into the volume and give a second entry the
            // chance to be recorded.
            for (int step = 0; step < 30; step++) Step();
            // Compares the whole list, so no entry, a repeated entry or another trigger fails.
            Assert.Equal(new[] { hole }, probe.Entered);
            // The ball's centre must be more than a radius below the hole's origin, so a ball
            // merely resting at the edge does not count.
            Assert.True(body.Position.Y < centre.Y - BallRadius, $"a ball over {hole.Name} is still at {body.Position}");
            _runtime.RemoveNow(ball);
        }
    }

    [Theory]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    public void A_ball_pushed_up_each_ramp_reaches_its_top(int number, int ramps)
    {
        var level = Load(number);
        var physics = PhysicsWorld.Of(_runtime);
        var found = level.Transform.Children.Where(c => c.Entity.Name.StartsWith("Ramp", StringComparison.Ordinal)).ToList();
        Assert.Equal(ramps, found.Count);
        foreach (var ramp in found)
        {
            // Uphill is where the slab's top faces away from, along the ground.
            var normal = Vector3.Transform(Vector3.UnitY, ramp.Rotation);
            // The slab's normal leans downhill, so its flat part is reversed: a normal of (0,
            // 0.87, -0.5) gives uphill (0, 0, 1).
            var uphill = MathX.Normalize(new Vector3(-normal.X, 0f, -normal.Z));
            // The highest of the slab's eight corners. The three bits of k choose the sign on each
            // axis: k = 5 is 101 in binary, giving (+0.5, -0.5, +0.5).
            float top = float.NegativeInfinity;
            for (int k = 0; k < 8; k++)
                top = MathF.Max(top, ramp.TransformPoint(new Vector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f)).Y);
            // Half the ramp's length along the ground, from its X and Z axes projected on the
            // uphill direction. A slab 10 long in Z and pitched 30 degrees about X gives 0.5 *
            // 0.87 * 10, about 4.3, while its X axis adds 0.
            float halfRun = 0.5f * (MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitX, ramp.Rotation), uphill)) * ramp.LossyScale.X
                + MathF.Abs(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, ramp.Rotation), uphill)) * ramp.LossyScale.Z);
            // Two units before the lower end, which leaves the ball a run-up on the floor.
            var foot = ramp.Position - uphill * (halfRun + 2f);
            Assert.True(physics.Raycast(foot with { Y = 5f }, -Vector3.UnitY, 10f, out var ground), $"no floor at the foot of {ramp.Entity.Name}");

            var (ball, body, _) = BallKit.Spawn(_runtime, ground.Point + new Vector3(0, BallRadius + 0.05f, 0));
            float highest = float.NegativeInfinity;
            for (int step = 0; step < 120; step++)
            {
                body.AddForce(uphill * 6f, ForceMode.Acceleration);
                Step();
                // The peak is kept, not the final height, because the ball may roll over the top
                // and come down again.
                highest = MathF.Max(highest, body.Position.Y);
            }
            // A ball resting on the top edge has its centre at top + BallRadius; 0.1 is allowed
            // below that.
            Assert.True(highest > top + BallRadius - 0.1f, $"a ball pushed up {ramp.Entity.Name} got no higher than {highest} (top at {top})");
            _runtime.RemoveNow(ball);
        }
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void A_ball_pushed_across_the_level_stays_on_the_floor_unless_it_rolls_into_a_hole(int number)
    {
        var level = Load(number);
        var start = Markers(level, "PlayerStart")[0].Transform.Position;
        // Centres and half sizes are taken once, before rolling. The check below compares X and Z
        // only and widens the gap by BallRadius, since a ball can be tipping in while its centre
        // is still near the rim.
        var holes = level.Transform.Children.Select(c => c.Entity).Where(e => e.CompareTag("Hole"))
            .Select(h => (Centre: h.Transform.Position, Half: h.GetComponent<BoxCollider>()!.Size / 2)).ToList();
        const int directions = 8;
        for (int i = 0; i < directions; i++)
        {
            // Eight directions 45 degrees apart: i = 0 pushes along +Z and i = 2 along +X.
            float angle = i * MathF.Tau / directions;
            var push = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * 6f;
            var (ball, body, _) = BallKit.Spawn(_runtime, start + new Vector3(0, BallRadius + 0.05f, 0));
            for (int step = 0; step < 180; step++)
            {
                body.AddForce(push, ForceMode.Acceleration);
                Step();
                var p = body.Position;
                // A ball on the lowest floor has its centre a radius above 0, so this limit has to
                // stay below BallRadius, or resting balls would count as fallen.
                if (p.Y >= 0.5f) continue;
                // Below the floor (every level's lowest floor is at 0): only through a hole's gap.
                Assert.True(holes.Exists(h => MathF.Abs(p.X - h.Centre.X) <= h.Half.X + BallRadius && MathF.Abs(p.Z - h.Centre.Z) <= h.Half.Z + BallRadius),
                    $"a ball pushed along {push} from {start} fell at {p} after {step} steps, not into a hole");
                break;
            }
            // The next ball spawns at the same place, so this one has to be gone first.
            _runtime.RemoveNow(ball);
        }
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Ten levels with two ball templates make 20 cases.
    /// </summary>
    public static TheoryData<int, string> LevelsAndRollers()
    {
        var data = new TheoryData<int, string>();
        for (int level = 1; level <= 10; level++)
            foreach (var roller in new[] { "templates/Player.template.json", "templates/EnemyBall.template.json" }) data.Add(level, roller);
        return data;
    }

    // The shipped balls at full steering for 5 s in eight directions: into walls at their top speed,
    // along them and into corners.
    [Theory]
    [MemberData(nameof(LevelsAndRollers))]
    public void A_shipped_ball_steered_flat_out_stays_inside_the_level_unless_it_rolls_into_a_hole(int number, string template)
    {
        var level = Load(number);
        // Takes spawning and steering from the shipped template, unlike the BallKit ball above,
        // which is pushed with a fixed acceleration.
        var roller = new ShippedRoller(_content.LoadTemplate(template));
        var start = Markers(level, "PlayerStart")[0].Transform.Position;
        var holes = level.Transform.Children.Select(c => c.Entity).Where(e => e.CompareTag("Hole"))
            .Select(h => (Centre: h.Transform.Position, Half: h.GetComponent<BoxCollider>()!.Size / 2)).ToList();
        float fastest = 0f;
        const int directions = 8;
        for (int i = 0; i < directions; i++)
        {
            float angle = i * MathF.Tau / directions;
            var toward = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
            var (ball, body, _) = roller.Spawn(_runtime, start + new Vector3(0, BallRadius + 0.05f, 0));
            for (int step = 0; step < 250; step++)
            {
                // Steering is applied before each step, so the ball keeps pressing into a wall
                // after it meets one.
                roller.Steer(body, toward);
                Step();
                // The maximum runs over all eight directions, so one blocked at once does not fail
                // the speed check at the end.
                fastest = MathF.Max(fastest, body.Velocity.Length());
                var p = body.Position;
                if (p.Y >= 0.5f) continue;
                Assert.True(holes.Exists(h => MathF.Abs(p.X - h.Centre.X) <= h.Half.X + BallRadius && MathF.Abs(p.Z - h.Centre.Z) <= h.Half.Z + BallRadius),
                    $"{template} steered toward {toward} from {start} fell at {p} after {step} steps, not into a hole");
                // A fall through a hole ends this direction without failing it; the rest are still
                // tried.
                break;
            }
            _runtime.RemoveNow(ball);
        }
        Assert.True(fastest > 4f, $"the ball never got going (fastest {fastest})"); // the walls were met at speed
        Assert.Empty(_log.Entries);
    }
}
