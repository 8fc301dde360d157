/*
 * Loads or spawns templates from the content database and checks their components, layers, tags
 * and child order. xUnit builds the class anew for each test case, so each gets its own Arena,
 * which supplies the runtime, layer numbers and error list. The constructor takes the database
 * from that runtime, and Dispose releases the arena. The ball tests spawn into the arena, the
 * weapon test reads templates without spawning them, and the outcome-event test opens the content
 * in a second runtime.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Animation;
using Pellor.Engine.Tweening;

namespace Pellor.Game.Tests;

/// <summary>The shipped game templates, loaded and spawned as the game does.</summary>
public sealed class GameTemplateTests : IDisposable
{
    private readonly Arena _a = new();
    private readonly ContentDatabase _content;

    public GameTemplateTests() => _content = ContentDatabase.Of(_a.Runtime)!;

    public void Dispose() => _a.Dispose();

    private Entity Template(string path) => _content.LoadTemplate(path);

    [Fact]
    public void The_player_is_a_walker_over_a_hidden_sphere_with_a_frozen_body_and_one_sensing_trigger()
    {
        var player = _a.Runtime.Spawn(Template("templates/Player.template.json"), new Vector3(0, 1, 0), Quaternion.Identity)!;
        // The walker is looked up by position, so putting another child before it in the template
        // breaks this test.
        var walker = player.Transform.GetChild(0).Entity;
        Assert.Equal("Walker", walker.Name);
        Assert.True(walker.GetComponent<Animator>()!.HasParameter("f_walkSpeed"));
        Assert.False(player.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(player.GetComponent<RigidBody>()!.FreezeRotation);
        Assert.Equal("Player", player.Tag);
        Assert.Equal(_a.Layer("Ball"), player.Layer);
        var colliders = new List<Collider>();
        player.GetComponentsInChildren(colliders);
        Assert.Equal(2, colliders.Count);
        Assert.Single(colliders, c => c.IsTrigger && c.Entity.Layer == _a.Layer("BallTrigger"));
        Assert.NotNull(player.GetComponent<Ball>());
        Assert.NotNull(player.GetComponent<FlashMaterial>());
        Assert.NotNull(player.GetComponent<ImpulseSource>());
        Assert.Empty(_a.Errors);
    }

    [Fact]
    public void An_enemy_ball_stands_its_four_armed_members_on_its_surface_with_weapons_pointing_outward()
    {
        var enemy = _a.Runtime.Spawn(Template("templates/EnemyBall.template.json"), new Vector3(0, 1, 0), Quaternion.Identity)!;
        // The crew and weapon poses are read after three frames, not straight after the spawn as
        // in the player test.
        _a.Step(3);
        var ball = enemy.GetComponent<Ball>()!;
        Assert.Equal(4, ball.GetHumanCount());
        foreach (var member in ball.Crew)
        {
            Assert.Equal(_a.Layer("Crew"), member.Layer);
            Assert.True(member.GetComponent<Reference>()!.ReferenceGO!.GetComponent<RigidBody>()!.IsKinematic);
            var weapon = member.GetComponentInChildren<Weapon>()!;
            Assert.True(weapon.IsCollected);
            Assert.Equal(_a.Layer("Weapon"), weapon.Entity.Layer);
            // The weapon templates carry a TweenAnimation for their idle spin; a weapon held by a
            // crew member must no longer have one.
            Assert.Null(weapon.Entity.GetComponent<TweenAnimation>());
            var nozzle = weapon.Transform.GetChild(0);
            var outward = Vector3.Normalize(nozzle.Position - enemy.Transform.Position);
            // With unit vectors, a dot product above 0.3 allows up to about 72 degrees between the
            // nozzle and the outward direction.
            Assert.True(Vector3.Dot(nozzle.Forward, outward) > 0.3f, $"{weapon.Type} points {nozzle.Forward}, outward is {outward}");
            // The ball's radius is 1, so the nozzle must clear its surface by more than 0.1.
            Assert.True(Vector3.Distance(nozzle.Position, enemy.Transform.Position) > 1.1f);
        }
        Assert.Empty(_a.Errors);
    }

    [Theory]
    [InlineData("Gun", 0)]
    [InlineData("Uzi", 1)]
    [InlineData("PP19", 2)]
    [InlineData("Bazooka", 3)]
    public void Each_weapon_template_has_its_type_a_nozzle_first_a_kinematic_body_a_shake_and_an_idle_spin(string name, int type)
    {
        var w = Template($"templates/weapons/{name}.template.json");
        // The cast ties each template to a numeric enum value, so reordering WeaponType fails
        // here.
        Assert.Equal((Weapon.WeaponType)type, w.GetComponent<Weapon>()!.Type);
        Assert.Equal("Nozzle", w.Transform.GetChild(0).Entity.Name);
        Assert.True(w.GetComponent<RigidBody>()!.IsKinematic);
        Assert.NotNull(w.GetComponent<ImpulseSource>());
        Assert.NotNull(w.GetComponent<TweenAnimation>());
        Assert.Equal(_a.Layer("Weapon"), w.Layer);
    }

    [Fact]
    public void The_outcome_events_are_found_through_the_singleton_in_the_resource_store()
    {
        using var runtime = new Runtime(1);
        // LevelEvents.Instance takes no runtime argument, so this runtime is made current before
        // it is read. The using declarations unwind in reverse, ending the current scope before
        // the runtime is disposed.
        using var _ = runtime.MakeCurrent();
        ContentDatabase.Open(runtime, Repo.Content, Arena.Types());
        var events = LevelEvents.Instance;
        Assert.Equal("events/LevelSuccess.asset.json", events.LevelSuccess!.AssetPath);
        Assert.Equal("events/LevelFailure.asset.json", events.LevelFailure!.AssetPath);
        Assert.False(events.IsLevelOver);
    }
}
