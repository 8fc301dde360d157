/*
 * Checks when a mounted weapon fires, which way it points, and what a shot, a switch or a
 * detachment leaves behind. Each test builds its own Arena, puts a weapon on a SwitchWeapon mount
 * with Switch and steps the simulation frame by frame. Mount and Target set up a weapon with a
 * ball in front of its barrel, and ShotTimes turns the bullets that appear into a list of times.
 * Those times count from the call and fall on whole frames of 1/60 second, so expected delays
 * carry a tolerance of one and a half frames.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Tweening;

namespace Pellor.Game.Tests;

public sealed class WeaponTests
{
    /// <summary>A mount on its own (no ball), turned by <paramref name="mountRotation"/>.</summary>
    private static SwitchWeapon Mount(Arena a, Quaternion mountRotation)
    {
        // The mount is a child of a lone crew member at the origin, so with no ball above it the
        // weapon keeps the rotation given here.
        var crew = a.Runtime.Spawn(a.Crew, new Vector3(0, 0, 0), mountRotation)!;
        return crew.GetComponentInChildren<SwitchWeapon>()!;
    }

    /// <summary>A static target carrying a ball, <paramref name="distance"/> along the weapon's barrel.</summary>
    private static Entity Target(Arena a, Weapon weapon, float distance, bool colliderOnChild = false)
    {
        // The weapon's first child is its nozzle, and its position and forward direction define
        // the barrel's line. The distance runs to the centre of the target's sphere, so its
        // surface lies 0.5 nearer. Call this after Switch, as it needs the current weapon.
        var nozzle = weapon.Transform.GetChild(0);
        var t = a.Runtime.CreateEntity("Target");
        t.Transform.Position = nozzle.Position + nozzle.Forward * distance;
        t.AddComponent<Ball>();
        var holder = t;
        // The collider goes on a child at the same point while the Ball stays on the parent, so
        // the geometry is unchanged and only the owner of the collider differs.
        if (colliderOnChild)
        {
            holder = a.Runtime.CreateEntity("Part", t.Transform);
            holder.Transform.LocalPosition = Vector3.Zero;
        }
        holder.AddComponent<SphereCollider>().Radius = 0.5f;
        return t;
    }

    /// <summary>Seconds (from now) at which each new bullet appeared, over <paramref name="seconds"/>.</summary>
    private static List<float> ShotTimes(Arena a, float seconds, Action<float>? each = null)
    {
        var shots = new ShotWatch();
        var times = new List<float>();
        double start = a.Runtime.Time.Time;
        // Rounded, so that a float product just under a whole number does not lose a frame: 3.1
        // seconds gives 186 frames.
        int frames = (int)MathF.Round(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            a.Step();
            // Taken after the step, so a shot in the very first frame is recorded at 1/60 second
            // and not at 0.
            float t = (float)(a.Runtime.Time.Time - start);
            each?.Invoke(t);
            foreach (var _ in shots.NewShots(a.Runtime)) times.Add(t);
        }
        return times;
    }

    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(1, 0.5f)]
    [InlineData(2, 0.3f)]
    [InlineData(3, 3.0f)]
    public void A_mounted_weapon_fires_at_a_ball_in_sight_first_after_its_delay_then_once_per_delay(int type, float delay)
    {
        using var a = new Arena();
        var mount = Mount(a, Quaternion.Identity);
        mount.Switch(type, false, true);
        var weapon = mount.Current!;
        Target(a, weapon, 3f);
        // Long enough for three shots and too short for a fourth. With a delay of 0.3 the window
        // is 1.0 second: shots come near 0.3, 0.6 and 0.9, and the next would be due near 1.2.
        var shots = ShotTimes(a, delay * 3f + 0.1f);
        Assert.Equal(3, shots.Count);
        Assert.InRange(shots[0], delay, delay + 1.5f / 60f);
        for (int i = 1; i < shots.Count; i++) Assert.InRange(shots[i] - shots[i - 1], delay, delay + 1.5f / 60f);
    }

    [Fact]
    public void A_gun_ready_long_since_fires_in_the_first_frame_a_ball_comes_into_sight()
    {
        using var a = new Arena();
        var mount = Mount(a, Quaternion.Identity);
        mount.Switch(0, false, true);
        // Two seconds without a target outlast this weapon's one-second delay, so it is ready to
        // fire before the ball appears.
        Assert.Empty(ShotTimes(a, 2f));
        Target(a, mount.Current!, 3f);
        var shots = ShotTimes(a, 1.5f);
        Assert.Equal(2, shots.Count);
        // The wait already served counts, so the shot comes in frame one. The second follows a
        // full delay later, near 1.02 seconds, and a third would fall outside the 1.5-second
        // window.
        Assert.Equal(1f / 60f, shots[0], 4);
        Assert.InRange(shots[1] - shots[0], 1f, 1f + 1.5f / 60f);
    }

    [Theory]
    [InlineData(7f, false)] // the ball's surface beyond the 6-unit ray
    [InlineData(3f, true)]    // a collider on a child of the ball's entity does not count
    public void No_shot_at_a_ball_out_of_reach_or_seen_only_through_a_child_collider(float distance, bool onChild)
    {
        using var a = new Arena();
        var mount = Mount(a, Quaternion.Identity);
        mount.Switch(2, false, true);
        // At distance 7 the sphere of radius 0.5 begins at 6.5, past the 6-unit ray. At distance 3
        // it is well within reach, so only the collider's place on a child can prevent the shot.
        Target(a, mount.Current!, distance, onChild);
        // One second is over three times this weapon's 0.3-second delay, so a weapon that could
        // see the ball would have fired.
        Assert.Empty(ShotTimes(a, 1f));
    }

    /// <summary>How a ball in sight is built: the weapon must see it however its collider sits on it.</summary>
    public enum TargetBuild { SphereOffOnABody, SphereOnAScaledBody, SphereOnAFallingBody, BoxWithoutABody }

    [Theory]
    [InlineData(TargetBuild.SphereOffOnABody)]    // the entity stands off the barrel's line, its sphere's centre on it
    [InlineData(TargetBuild.SphereOnAScaledBody)] // a small sphere scaled up to reach the line
    [InlineData(TargetBuild.SphereOnAFallingBody)]// a dynamic body dropping through the line
    [InlineData(TargetBuild.BoxWithoutABody)]     // a static box
    public void A_ball_whose_collider_lies_on_the_barrels_line_is_shot_however_the_collider_sits(TargetBuild build)
    {
        using var a = new Arena();
        var mount = Mount(a, Quaternion.Identity);
        mount.Switch(2, false, true);
        var weapon = mount.Current!;
        // The nozzle is read only after this step, since aiming may turn the weapon and a line
        // measured earlier would be out of date.
        a.Step(); // the weapon has turned by its rule
        var nozzle = weapon.Transform.GetChild(0);
        var onLine = nozzle.Position + nozzle.Forward * 4f;
        // A horizontal unit vector at right angles to the barrel, used to push targets off its
        // line. It needs a barrel that is not vertical, because the cross product would then be
        // zero.
        var side = Vector3.Normalize(Vector3.Cross(nozzle.Forward, Vector3.UnitY));
        var t = a.Runtime.CreateEntity("Target");
        t.AddComponent<Ball>();
        switch (build)
        {
            case TargetBuild.SphereOffOnABody:
                t.Transform.Position = onLine + side * 3f;
                t.AddComponent<RigidBody>().IsKinematic = true;
                var sphere = t.AddComponent<SphereCollider>();
                sphere.Radius = 0.5f;
                // Cancels the entity's offset of 3, which puts the sphere's centre back on the
                // line. This works because the entity is neither turned nor scaled, so local and
                // world offsets agree.
                sphere.Center = -side * 3f;
                sphere.Refresh();
                break;
            case TargetBuild.SphereOnAScaledBody:
                t.Transform.Position = onLine + side * 1.2f;
                // Scaling by 3 makes the radius 1.5, enough to cross the line from 1.2 away. The
                // unscaled radius of 0.5 would miss it by 0.7.
                t.Transform.LocalScale = new Vector3(3f, 3f, 3f);
                t.AddComponent<RigidBody>().IsKinematic = true;
                t.AddComponent<SphereCollider>().Radius = 0.5f;
                break;
            case TargetBuild.SphereOnAFallingBody:
                // Starts above the line with a radius of only 0.3, so on a level barrel it has 1.2
                // to fall before it can be seen. Its body is left dynamic, unlike the two above,
                // because gravity has to bring it down.
                t.Transform.Position = onLine + new Vector3(0f, 1.5f, 0f);
                t.AddComponent<RigidBody>();
                t.AddComponent<SphereCollider>().Radius = 0.3f;
                t.GetComponent<SphereCollider>()!.Refresh();
                break;
            case TargetBuild.BoxWithoutABody:
                // The box reaches at least 1 from its centre in any horizontal direction, so from
                // 0.8 away it covers the line.
                t.Transform.Position = onLine + side * 0.8f;
                var box = t.AddComponent<BoxCollider>();
                box.Size = new Vector3(2f, 2f, 2f);
                box.Refresh();
                break;
        }
        Assert.NotEmpty(ShotTimes(a, 0.6f));
    }

    [Fact]
    public void A_ball_out_of_sight_that_gains_a_collider_on_the_barrels_line_is_shot()
    {
        using var a = new Arena();
        var mount = Mount(a, Quaternion.Identity);
        mount.Switch(2, false, true);
        var weapon = mount.Current!;
        a.Step();
        var nozzle = weapon.Transform.GetChild(0);
        var side = Vector3.Normalize(Vector3.Cross(nozzle.Forward, Vector3.UnitY));
        var t = a.Runtime.CreateEntity("Target");
        t.Transform.Position = nozzle.Position + nozzle.Forward * 4f + side * 3f;
        t.AddComponent<RigidBody>().IsKinematic = true;
        t.AddComponent<SphereCollider>().Radius = 0.5f;
        t.AddComponent<Ball>();
        // The sphere's centre is 3 to the side with a radius of 0.5, so it clears the line by 2.5
        // and the weapon must stay silent. This also establishes that the later shot is due to the
        // added box.
        Assert.Empty(ShotTimes(a, 0.6f));

        var box = t.AddComponent<BoxCollider>();
        // Half of 7 is 3.5, which bridges the sideways offset of 3 when that offset runs along X.
        // The ball has already been out of sight for a while, so the weapon must notice a collider
        // added later.
        box.Size = new Vector3(7f, 1f, 1f);
        box.Refresh();
        Assert.NotEmpty(ShotTimes(a, 0.6f));
    }

    [Fact]
    public void A_shot_sends_an_enemy_flagged_bullet_along_the_nozzle_with_a_flash_removed_after_two_seconds_and_an_impulse()
    {
        using var a = new Arena();
        var mount = Mount(a, MathX.Euler(0, 40, 0));
        mount.Switch(0, false, true);
        var weapon = mount.Current!;
        var target = Target(a, weapon, 5f);
        var nozzle = weapon.Transform.GetChild(0);
        Bullet? bullet = null;
        // The first shot is due after one second, or 60 frames, and the limit of 70 leaves a small
        // margin. Stopping on the frame the bullet appears matters, because its position is then
        // compared with the nozzle's before it has flown on.
        for (int i = 0; i < 70 && bullet == null; i++)
        {
            a.Step();
            bullet = a.Runtime.FindFirst<Bullet>();
        }
        Assert.NotNull(bullet);
        Assert.True(bullet!.IsEnemyBullet);
        Assert.True(Vector3.Distance(nozzle.Position, bullet.Transform.Position) < 1e-4f);
        Assert.True(Vector3.Dot(nozzle.Forward, bullet.Transform.Forward) > 0.9999f);
        Assert.Equal(1, CameraImpulses.Of(a.Runtime).Count);
        // The vector's length is about 1.059, so the expected strength is 1.5 × 0.12 × 1.059,
        // about 0.191. It is evaluated at the weapon's own position at the current time and
        // compared to three decimals.
        Assert.Equal(1.5f * 0.12f * new Vector3(0.35f, 1f, 0f).Length(), CameraImpulses.Of(a.Runtime).Evaluate(weapon.Transform.Position, a.Runtime.Time.Time).Length(), 3);
        Assert.Equal(1, a.CountNamed("MuzzleFlash"));
        a.Runtime.RemoveNow(target); // no second shot
        // The two waits fall either side of the two-second lifetime: the flash is still there
        // after 1.95 seconds and gone after 2.05.
        a.StepSeconds(1.95f);
        Assert.Equal(1, a.CountNamed("MuzzleFlash"));
        a.StepSeconds(0.1f);
        Assert.Equal(0, a.CountNamed("MuzzleFlash"));
    }

    [Fact]
    public void Switch_spawns_at_the_fixed_rotations_and_mounts_a_firing_weapon_on_the_weapon_layer_without_its_idle_animation()
    {
        using var a = new Arena();
        var turned = MathX.Euler(10, 70, -20);
        // Indexed by weapon type. Types 0 and 2 take over the mount's rotation, while 1 and 3
        // spawn at a fixed world rotation whatever way the mount is turned.
        var expected = new[] { turned, new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), turned, new Quaternion(0, -1, 0, 0) };
        for (int type = 0; type < 4; type++)
        {
            var mount = Mount(a, turned);
            mount.Switch(type, false, true);
            var weapon = mount.Current!;
            Assert.Equal((Weapon.WeaponType)type, weapon.Type);
            // The absolute value is needed because a quaternion and its negative describe the same
            // rotation. No frame is stepped after Switch, so this is the spawn rotation before any
            // aiming.
            Assert.True(MathF.Abs(Quaternion.Dot(expected[type], weapon.Transform.Rotation)) > 0.9999f, $"type {type} spawned at {weapon.Transform.Rotation}");
            Assert.True(Vector3.Distance(mount.Transform.Position, weapon.Transform.Position) < 1e-5f);
            Assert.True(weapon.IsCollected && weapon.IsEnemy);
            Assert.Equal(a.Layer("Weapon"), weapon.Entity.Layer);
            Assert.Null(weapon.Entity.GetComponent<TweenAnimation>());
        }

        // Not collected (a free character's shown weapon): it neither aims nor fires.
        var shown = Mount(a, Quaternion.Identity);
        shown.Switch(0, false, false);
        Assert.False(shown.Current!.IsCollected);
        Target(a, shown.Current!, 3f);
        // The window is longer than the one-second delay of type 0, so a collected weapon in this
        // place would have fired at the target.
        Assert.Empty(ShotTimes(a, 1.2f));
    }

    [Fact]
    public void Switching_twice_in_a_frame_leaves_the_newest_weapon_and_a_type_outside_the_four_leaves_none()
    {
        using var a = new Arena();
        var mount = Mount(a, Quaternion.Identity);
        mount.Switch(0, false, true);
        mount.Switch(3, false, true);
        // No frame has passed since the two calls, so the second Switch must take the first weapon
        // off the mount within the call. The check after the step shows that nothing returns or is
        // left over.
        Assert.Equal(1, mount.Transform.ChildCount);
        Assert.Equal(Weapon.WeaponType.Bazooka, mount.Current!.Type);
        a.Step();
        Assert.Equal(1, mount.Transform.ChildCount);

        mount.Switch(7, false, true);
        Assert.Equal(0, mount.Transform.ChildCount);
        // The mount still records the requested type 7 although it holds no weapon, so Type alone
        // does not tell whether one is mounted.
        Assert.Equal(7, mount.Type);
    }

    [Fact]
    public void Mounted_weapons_keep_their_direction_to_the_ball_by_type()
    {
        using var a = new Arena();
        var ball = a.Enemy(new Vector3(0, 1, 0));
        a.Step();
        // Switched off after one step, so the ball has been through its first frame but its AI no
        // longer steers it while directions are measured.
        ball.GetComponent<EnemyAI>()!.Enabled = false;
        // Iterates over a copy, so a change to the crew while frames are stepped cannot invalidate
        // the loop.
        foreach (var member in ball.Crew.ToList())
            for (int type = 0; type < 4; type++)
            {
                var mount = member.GetComponentInChildren<SwitchWeapon>()!;
                mount.Switch(type, false, true);
                var weapon = mount.Current!;
                a.Step(2);
                var toBall = Vector3.Normalize(ball.Transform.Position - weapon.Transform.Position);
                // The weapon's axis that faces the ball depends on its type: backward for 1, right
                // for 3 and forward for the others. A new weapon type needs its own case here if
                // it is held differently.
                var axis = type switch { 1 => -weapon.Transform.Forward, 3 => weapon.Transform.Right, _ => weapon.Transform.Forward };
                Assert.True(Vector3.Dot(axis, toBall) > 0.999f, $"type {type} is not held by its rule");
                // And so its barrel points away from the ball.
                Assert.True(Vector3.Dot(weapon.Transform.GetChild(0).Forward, toBall) < -0.99f);
            }
    }

    [Theory]
    [InlineData(false)] // the member itself moves to the other ball
    [InlineData(true)]  // the ball it rides on goes under the other ball: the root above it changes
    public void A_weapon_whose_hierarchy_moves_onto_another_ball_aims_by_that_ball(bool moveWholeBall)
    {
        using var a = new Arena();
        var first = a.Enemy(new Vector3(-3, 1, 0));
        var second = a.Enemy(new Vector3(3, 1, 0));
        a.Step();
        first.GetComponent<EnemyAI>()!.Enabled = false;
        second.GetComponent<EnemyAI>()!.Enabled = false;
        var member = first.Crew[0];
        var mount = member.GetComponentInChildren<SwitchWeapon>()!;
        mount.Switch(0, false, true);
        var weapon = mount.Current!;
        a.Step(2);
        // Confirms that the weapon aims by its first ball before the move. Without it, the final
        // check could not show that the aim had changed over.
        Assert.True(Vector3.Dot(weapon.Transform.Forward, Vector3.Normalize(first.Transform.Position - weapon.Transform.Position)) > 0.999f);

        // World positions are kept, so nothing jumps and only the change of root can redirect the
        // aim. When the whole ball moves, the member's own parent stays the same, so a weapon that
        // watched only its direct parent would miss the change.
        if (moveWholeBall) first.Transform.SetParent(second.Transform, keepWorld: true);
        else member.Transform.SetParent(second.Transform, keepWorld: true);
        a.Step(2);
        var toSecond = Vector3.Normalize(second.Transform.Position - weapon.Transform.Position);
        Assert.True(Vector3.Dot(weapon.Transform.Forward, toSecond) > 0.999f, "the weapon still aims by the ball it left");
    }

    [Fact]
    public void A_detached_weapon_falls_as_a_plain_body_and_is_removed_three_seconds_later()
    {
        using var a = new Arena();
        var mount = Mount(a, Quaternion.Identity);
        mount.Transform.Root.Position = new Vector3(0, 3, 0);
        mount.Switch(1, false, true);
        var weapon = mount.Current!;
        // Detach removes the Weapon component but leaves its entity falling, so the entity is held
        // separately for the checks that follow.
        var model = weapon.Entity;
        a.Step();
        weapon.Detach();
        Assert.True(weapon.IsRemoved);
        Assert.Null(model.Transform.Parent);
        var body = model.GetComponent<RigidBody>()!;
        Assert.False(body.IsKinematic);
        // Read before any step, so this is the upward launch speed that Detach sets, untouched by
        // gravity.
        Assert.Equal(10f, body.Velocity.Y, 3);
        float top = 0f;
        double t0 = a.Runtime.Time.Time;
        // Runs 178 frames, about 2.97 seconds, which stops just short of the three-second removal.
        // The highest point is tracked on the way, because by the end the weapon is back near the
        // ground.
        for (int i = 0; i < 178; i++) { a.Step(); top = MathF.Max(top, model.Transform.Position.Y); }
        Assert.True(top > 6f, "the dropped weapon was not thrown up");
        Assert.True(model.Transform.Position.Y < 1f, "the dropped weapon did not fall back");
        Assert.False(model.IsRemoved);
        // Brings the total to 181 frames, about 3.02 seconds, just past the removal time.
        a.Step(3);
        Assert.True(model.IsRemoved);
    }
}
