/*
 * Checks how keys, stick and pointer drags become motion, and how the enemy picks its directions.
 * Each test builds its own Arena, places a ball, steps once and then passes input as an action
 * along with the steps. The player starts as a walker that is pushed and turned toward the stick;
 * AddHuman(false) makes it form the ball, which is moved by spinning. Private designer fields are
 * written by name where a test needs a fixed value in place of a configured or random one.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Animation;

namespace Pellor.Game.Tests;

public sealed class SteeringTests
{
    /// <summary>
    /// The action presses the listed keys in the frame it is passed to, so a key stays held only
    /// while the action is passed again.
    /// </summary>
    private static Action<InputState> Keys(params Key[] keys) => i => { foreach (var k in keys) i.SetKey(k, true); };

    private static Action<InputState> Stick(float h, float v) => i =>
    {
        i.GamepadConnected = true;
        i.GamepadLeftStick = new Vector2(h, v);
    };

    /// <summary>
    /// Direction is the axis of spin, not of travel. For a stick (h, v) both cases fit (v, 0, -h):
    /// right (1, 0) gives (0, 0, -1) and up (0, 1) gives (1, 0, 0).
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 0f, 0f, -1f)] // stick right: spin about −Z, roll toward +X
    [InlineData(Key.Up, 1f, 0f, 0f)]     // stick up: spin about +X, roll toward +Z
    public void The_ball_form_spins_by_the_stick_and_rolls_in_world_axes(Key key, float dx, float dy, float dz)
    {
        using var a = new Arena();
        var ball = a.Player(new Vector3(0, 1, 0));
        a.Step();
        ball.AddHuman(false);
        var movement = ball.GetComponent<PlayerMovement>()!;
        var start = ball.Transform.Position;
        a.StepSeconds(1f, input: Keys(key));
        Assert.Equal(new Vector3(dx, dy, dz), movement.Direction);
        var moved = ball.Transform.Position - start;
        // Height is dropped so that settling on the floor does not count. As toward has length 1,
        // the dot product is the distance rolled the right way and the cross product's length is
        // the sideways drift.
        moved.Y = 0f;
        var toward = key == Key.Right ? Vector3.UnitX : Vector3.UnitZ;
        Assert.True(Vector3.Dot(moved, toward) > 0.5f && Vector3.Cross(moved, toward).Length() < 0.01f, $"the ball moved {moved}");
        // Spin is capped at 12; the small extra allows for float rounding.
        Assert.True(ball.GetComponent<RigidBody>()!.AngularVelocity.Length() <= 12f + 1e-3f);
    }

    [Fact]
    public void A_drag_on_the_joystick_and_a_steering_key_steer_the_ball_alike()
    {
        Vector3 Run(bool drag)
        {
            using var a = new Arena();
            var ball = a.Player(new Vector3(0, 1, 0));
            a.Step();
            ball.AddHuman(false);
            var from = new Vector2(400, 300);
            var to = from + new Vector2(500, 0); // past the radius: full deflection to the right
            // A drag needs one frame for the press before it can move. The key run spends an empty
            // frame instead, so both runs last equally long and their end positions can be
            // compared.
            if (drag) a.Step(input: i => i.SetPointer(true, from));
            else a.Step();
            for (int f = 0; f < 60; f++) a.Step(input: drag ? i => i.SetPointer(true, to) : Keys(Key.D));
            // Holds for the key run too: a steering key counts as a touch.
            Assert.True(ball.GetComponent<PlayerMovement>()!.IsTouch);
            return ball.Transform.Position;
        }
        var byDrag = Run(drag: true);
        var byKey = Run(drag: false);
        Assert.True(byDrag.X > 0.5f, $"drag {byDrag}");
        Assert.True(Vector3.Distance(byDrag, byKey) < 1e-3f, $"drag {byDrag}, key {byKey}");
    }

    private static (Ball Ball, RigidBody Body, Animator Walk) Walker(Arena a)
    {
        var ball = a.Player(new Vector3(0, 1, 0));
        var body = ball.GetComponent<RigidBody>()!;
        // Without drag or gravity, and with the callers' arenas having no floor, the only thing
        // left to change the velocity is the walker's own push.
        body.Drag = 0f;
        body.UseGravity = false;
        a.Step();
        return (ball, body, ball.Transform.GetChild(0).Entity.GetComponent<Animator>()!);
    }

    [Fact]
    public void The_walker_is_pushed_and_turned_toward_the_stick_and_eases_its_walk_speed()
    {
        using var a = new Arena(floor: false);
        var (ball, body, walk) = Walker(a);
        a.Step(input: Stick(0.3f, 0.4f)); // the pointer counts as held from this frame's sample on
        var v0 = body.Velocity;
        a.Step(input: Stick(0.3f, 0.4f)); // one fixed step (0.02 s) falls in this frame
        var dv = body.Velocity - v0;
        // Both parts are 0.3 times the stick: 0.3 * 0.3 = 0.09 and 0.3 * 0.4 = 0.12. Over one
        // fixed step of 0.02 s that is an acceleration of 15 at full stick.
        Assert.Equal(0.09f, dv.X, 4);
        Assert.Equal(0.12f, dv.Z, 4);
        Assert.True(Vector3.Dot(ball.Transform.Forward, Vector3.Normalize(new Vector3(0.3f, 0, 0.4f))) > 0.9999f);
        float first = walk.GetFloat("f_walkSpeed");
        Assert.InRange(first, 0.01f, 0.49f); // damped, on its way to 0.5 (0.4 clamped up)
        a.StepSeconds(1f, input: Stick(0.3f, 0.4f));
        Assert.Equal(0.5f, walk.GetFloat("f_walkSpeed"), 2);
    }

    [Fact]
    public void The_walk_speed_eases_down_with_the_stick_centred_and_drops_at_once_on_release()
    {
        using var a = new Arena(floor: false);
        var (_, _, walk) = Walker(a);
        a.StepSeconds(1f, input: Stick(0f, 1f));
        Assert.Equal(1f, walk.GetFloat("f_walkSpeed"), 2);

        // Held, but centred (a touch that does not move).
        a.Step(input: i => i.SetPointer(true, new Vector2(300, 300)));
        // The pointer stays where it was pressed, so the deflection is zero while the touch is
        // still held.
        a.Step(2, input: i => i.SetPointer(true, new Vector2(300, 300)));
        float eased = walk.GetFloat("f_walkSpeed");
        Assert.InRange(eased, 0.05f, 0.95f);

        // No input means release. The exact zero below matters: easing would still leave a
        // remainder after two frames.
        a.Step(2);
        Assert.Equal(0f, walk.GetFloat("f_walkSpeed"));
    }

    // The walker's body: drag 4, angular drag 0.05, its sphere's default grip. Below zero: not set.
    [Theory]
    [InlineData(-1f, -1f, -1f, 4f, 0.05f, Collider.DefaultFriction)] // nothing set: the walker's values stay
    [InlineData(0.5f, 0.3f, 1.2f, 0.5f, 0.3f, 1.2f)]
    [InlineData(0f, -1f, 0f, 0f, 0.05f, 0f)]                         // zero is a value, not "unset"
    public void The_ball_takes_its_own_drag_and_grip_when_it_forms(float drag, float angularDrag, float friction,
        float expectedDrag, float expectedAngularDrag, float expectedFriction)
    {
        using var a = new Arena();
        var ball = a.Player(new Vector3(0, 1, 0));
        var body = ball.GetComponent<RigidBody>()!;
        body.Drag = 4f;
        body.AngularDrag = 0.05f;
        var movement = ball.GetComponent<PlayerMovement>()!;
        // The three values have to be in place before AddHuman, which is when they are applied; a
        // negative one leaves the body's value alone.
        DesignerFields.Set(movement, "_ballDrag", drag);
        DesignerFields.Set(movement, "_ballAngularDrag", angularDrag);
        DesignerFields.Set(movement, "_ballFriction", friction);
        a.Step();
        Assert.Equal(4f, body.Drag); // the walker keeps its own until then
        ball.AddHuman(false);
        Assert.Equal(expectedDrag, body.Drag);
        Assert.Equal(expectedAngularDrag, body.AngularDrag);
        Assert.Equal(expectedFriction, ball.GetComponent<SphereCollider>()!.Friction);
        // The sense is a trigger: it makes no contact, so it keeps its own.
        Assert.Equal(Collider.DefaultFriction, ball.Transform.Find("Sense")!.Entity.GetComponent<SphereCollider>()!.Friction);
    }

    [Fact]
    public void The_enemy_changes_direction_in_the_frame_its_time_reaches_the_period()
    {
        using var a = new Arena();
        var ai = a.Enemy(new Vector3(0, 1, 0)).GetComponent<EnemyAI>()!;
        const float dt = 1f / 16f; // exact in binary: 80 frames make exactly 5 s
        a.Step(1, dt);
        Assert.Equal(0f, ai.Elapsed); // the first direction is drawn in the first frame
        // Replaces the random period by a known one, after the frame that draws the first
        // direction. From zero, 79 frames of 1/16 s reach 4.9375 s, one frame short of 5; the 80th
        // reaches it, draws a new direction and restarts the time.
        DesignerFields.Set(ai, "_rand", 5f);
        var direction = ai.Direction;
        a.Step(79, dt);
        Assert.Equal(5f - dt, ai.Elapsed);
        Assert.Equal(direction, ai.Direction);
        a.Step(1, dt);
        Assert.Equal(0f, ai.Elapsed);
        Assert.NotEqual(direction, ai.Direction);
        Assert.InRange(ai.Period, 3f, 7f);
    }

    [Fact]
    public void Enemy_directions_stay_flat_and_within_reach_and_the_torque_rolls_the_ball_across_it()
    {
        using var a = new Arena();
        var ai = a.Enemy(new Vector3(0, 1, 0)).GetComponent<EnemyAI>()!;
        a.Step();
        // The directions are random, so the limits are checked over many draws.
        for (int i = 0; i < 500; i++)
        {
            ai.ChangeDirection();
            Assert.Equal(0f, ai.Direction.Y);
            Assert.InRange(ai.Direction.X, -0.7f, 0.7f);
            Assert.InRange(ai.Direction.Z, -0.7f, 0.7f);
        }
        // A period far longer than the two seconds below keeps the direction set by hand from
        // being replaced.
        DesignerFields.Set(ai, "_rand", 1000f);
        ai.Direction = new Vector3(0.7f, 0f, 0f); // a torque about +X rolls toward +Z
        var start = ai.Transform.Position;
        a.StepSeconds(2f);
        var moved = ai.Transform.Position - start;
        Assert.True(moved.Z > 1f && MathF.Abs(moved.X) < 0.5f * moved.Z, $"moved {moved}");
    }
}
