/*
 * Runs ProceduralPoseDriver on a small model made of named parts and checks the pose it writes
 * into their transforms. Each test sets parameters on the Animator, steps the runtime by 0.02
 * seconds at a time, then reads the driver's weights and phase or the local position and rotation
 * of a part. Character builds the model, and Find and LegAngle read it back. The caller of
 * Character owns the returned Runtime and has to dispose it.
 */
using System.Numerics;
using Pellor.Engine.Animation;

namespace Pellor.Engine.Tests.Animation;

public class PoseDriverTests
{
    // A crew-like model: body with a head, two hands at the sides, two legs.
    private static (Runtime Rt, Animator Anim, ProceduralPoseDriver Driver, Entity Root) Character()
    {
        var rt = new Runtime();
        var root = rt.CreateEntity("Crew");
        var anim = root.AddComponent<Animator>();
        Entity Part(string name, Vector3 at, Entity? parent = null)
        {
            // A part without a parent hangs directly under the root. Only the head is given one,
            // so it is a child of the body and moves with it.
            var e = rt.CreateEntity(name, (parent ?? root).Transform);
            e.Transform.LocalPosition = at;
            return e;
        }
        var body = Part("Body", new Vector3(0, 1f, 0));
        Part("Head", new Vector3(0, 0.6f, 0), body);
        Part("LeftHand", new Vector3(-0.4f, 0.8f, 0));
        Part("RightHand", new Vector3(0.4f, 0.8f, 0));
        Part("LeftLeg", new Vector3(-0.15f, 0.4f, 0));
        Part("RightLeg", new Vector3(0.15f, 0.4f, 0));
        // The driver is added last, when the parts and their rest positions are already in place.
        var driver = root.AddComponent<ProceduralPoseDriver>();
        return (rt, anim, driver, root);
    }

    private static Transform Find(Entity root, string name) => root.Transform.Find(name)!;

    // How far the leg's down axis leans toward +Z, in degrees.
    private static float LegAngle(Entity root, string leg)
    {
        // At rest the rotated vector is (0, -1, 0), which gives Atan2(0, 1) = 0 degrees. A leg
        // swung forward by 30 degrees gives about (0, -0.87, 0.5), and so +30.
        var down = Vector3.Transform(-Vector3.UnitY, Find(root, leg).LocalRotation);
        return MathF.Atan2(down.Z, -down.Y) * MathX.Rad2Deg;
    }

    [Fact]
    public void Walk_speed_drives_an_opposed_leg_swing_and_its_pace()
    {
        var (rt, anim, driver, root) = Character();
        using var _ = rt;
        anim.SetFloat("f_walkSpeed", 1f);
        rt.Step(0.02f);
        float maxSwing = 0f;
        for (int i = 0; i < 40; i++)
        {
            rt.Step(0.02f);
            float l = LegAngle(root, "LeftLeg"), r = LegAngle(root, "RightLeg");
            // The legs mirror each other at every sampled step, not just at the ends of the swing.
            Assert.Equal(-l, r, 3);
            maxSwing = MathF.Max(maxSwing, MathF.Abs(l));
        }
        Assert.True(maxSwing > 10f, $"legs swing visibly ({maxSwing}°)");
        Assert.Equal(1f, driver.WalkWeight);

        // Half the speed, half the pace.
        var (rt2, anim2, driver2, _) = Character();
        // The name _ is already a variable holding the first runtime, so the second needs another
        // name to be disposed too.
        using var __ = rt2;
        anim2.SetFloat("f_walkSpeed", 0.5f);
        float start = driver.Phase, start2 = driver2.Phase;
        for (int i = 0; i < 10; i++) { rt.Step(0.02f); rt2.Step(0.02f); }
        // Phase wraps at 1, so the difference is taken modulo 1: from 0.9 to 0.1 is (0.1 - 0.9 +
        // 1) % 1 = 0.2. This works only while ten steps cover less than one full cycle.
        float advanced = (driver.Phase - start + 1f) % 1f;
        float advanced2 = (driver2.Phase - start2 + 1f) % 1f;
        Assert.Equal(advanced / 2f, advanced2, 3);
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(1f, float.NaN)]
    [InlineData(1f, float.PositiveInfinity)]
    public void A_bad_walk_speed_or_playback_speed_for_a_while_does_not_break_the_pose(float walkSpeed, float playback)
    {
        var (rt, anim, driver, root) = Character();
        using var _ = rt;
        anim.SetFloat("f_walkSpeed", walkSpeed);
        anim.Speed = playback;
        // Five steps run with the bad value, then twenty with good ones. A NaN that got into the
        // phase or a weight would stay there and show in the checks below.
        for (int i = 0; i < 5; i++) rt.Step(0.02f);
        anim.SetFloat("f_walkSpeed", 1f);
        anim.Speed = 1f;
        for (int i = 0; i < 20; i++) rt.Step(0.02f);
        Assert.True(float.IsFinite(driver.Phase), $"phase {driver.Phase}");
        Assert.True(MathF.Abs(LegAngle(root, "LeftLeg")) > 1f, "the legs swing again");
        // A NaN or infinity in one coordinate makes the length non-finite, so one test covers all
        // three.
        foreach (var t in root.Transform.Children) Assert.True(float.IsFinite(t.LocalPosition.Length()), $"{t.Entity.Name} at {t.LocalPosition}");
    }

    [Fact]
    public void Standing_still_the_model_settles_in_its_rest_pose()
    {
        var (rt, anim, driver, root) = Character();
        using var _ = rt;
        anim.SetBool("b_walk", true);
        for (int i = 0; i < 20; i++) rt.Step(0.02f);
        anim.SetBool("b_walk", false);
        for (int i = 0; i < 20; i++) rt.Step(0.02f);
        Assert.Equal(0f, driver.WalkWeight);
        // For a unit quaternion this dot is the cosine of half the angle, so 0.99999 allows about
        // half a degree. Identity is the rest rotation because Character sets positions only.
        Assert.True(Quaternion.Dot(Quaternion.Identity, Find(root, "LeftLeg").LocalRotation) > 0.99999f);
        Assert.Equal(new Vector3(0, 1f, 0), Find(root, "Body").LocalPosition);
    }

    [Fact]
    public void Gun_bool_raises_both_hands_in_front_and_lowering_it_brings_them_back()
    {
        var (rt, anim, driver, root) = Character();
        using var _ = rt;
        var restLeft = Find(root, "LeftHand").LocalPosition;
        anim.SetBool("b_gun", true);
        for (int i = 0; i < 15; i++) rt.Step(0.02f);
        Assert.Equal(1f, driver.GunWeight);
        foreach (var hand in new[] { "LeftHand", "RightHand" })
        {
            var p = Find(root, hand).LocalPosition;
            Assert.True(p.Z > 0.25f, $"{hand} is in front ({p})");
            // Both hands rest at height 0.8, so the left one's rest height serves for both, and
            // raised means above 1.0.
            Assert.True(p.Y > restLeft.Y + 0.2f, $"{hand} is raised ({p})");
        }
        anim.SetBool("b_gun", false);
        for (int i = 0; i < 15; i++) rt.Step(0.02f);
        Assert.True(Vector3.Distance(restLeft, Find(root, "LeftHand").LocalPosition) < 1e-4f);
    }
}
