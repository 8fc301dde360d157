/*
 * Measures a bullet's flight frame by frame and checks which entity a strike is charged to.
 * Bullets are spawned straight from the arena's template with no weapon involved, facing positive
 * Z.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Game.Tests;

public sealed class BulletTests
{
    [Fact]
    public void A_bullet_flies_half_a_unit_a_frame_at_sixty_frames_through_walls_and_expires_after_its_lifetime()
    {
        using var a = new Arena();
        var wall = a.Runtime.CreateEntity("Wall");
        wall.Transform.Position = new Vector3(0, 1, 5);
        var box = wall.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 4, 0.5f);
        box.Refresh();
        var bullet = a.Runtime.Spawn(a.BulletTemplate, new Vector3(0, 1, 0), Quaternion.Identity)!;
        a.Step();
        float z = bullet.Transform.Position.Z;
        for (int i = 0; i < 20; i++)
        {
            a.Step();
            Assert.Equal(0.5f, bullet.Transform.Position.Z - z, 4);
            z = bullet.Transform.Position.Z;
        }
        // The wall ends at z = 5.25, so a centre beyond 5.5 puts the bullet's 0.1 radius clear of
        // it.
        Assert.True(z > 5.5f, "the bullet did not pass the wall");
        // 1 + 20 + 68 = 89 frames have now run, and the lifetime of 1.5 s is 90, so the next step
        // removes the bullet.
        a.Step(68); // 1.5 s after the spawn, less one frame
        Assert.False(bullet.IsRemoved);
        a.Step();
        Assert.True(bullet.IsRemoved);
    }

    [Fact]
    public void A_collider_that_belongs_to_a_balls_body_counts_as_the_ball()
    {
        using var a = new Arena();
        var ball = a.Runtime.CreateEntity("Odd Ball");
        ball.Layer = a.Layer("Ball");
        ball.Transform.Position = new Vector3(0, 1, 4);
        ball.AddComponent<RigidBody>().UseGravity = false;
        var target = ball.AddComponent<Ball>();
        // Two placeholder members let the ball lose one and live on with a count of one.
        DesignerFields.Set(target, "_humanList", new List<Entity> { a.Runtime.CreateEntity("x"), a.Runtime.CreateEntity("y") });
        // The only collider sits on this child, while the RigidBody and Ball are on the parent, so
        // the strike must be traced from shell to body.
        var part = a.Runtime.CreateEntity("Shell", ball.Transform);
        part.Layer = a.Layer("Ball");
        var shell = part.AddComponent<SphereCollider>();
        shell.Radius = 1f;
        shell.Refresh();
        var bullet = a.Runtime.Spawn(a.BulletTemplate, new Vector3(0, 1, 0), Quaternion.Identity)!;
        a.StepSeconds(0.3f);
        Assert.True(bullet.IsRemoved);
        Assert.Equal(1, target.GetHumanCount());
    }
}
