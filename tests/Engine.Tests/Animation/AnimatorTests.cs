/*
 * Checks the parameter store of Animator: how names map to hashes, how bools, floats, integers and
 * triggers are set and read, and how authored defaults differ from values set at run time. The
 * damping tests call SetFloat with a damp time and a step length by hand, so no runtime step is
 * involved and the tests alone decide how much time passes. Each test builds its own Runtime, and
 * warnings are caught by the private Sink.
 */
using System.Numerics;
using Pellor.Engine.Animation;

namespace Pellor.Engine.Tests.Animation;

public class AnimatorTests
{
    [Theory]
    // Published FNV-1a 32-bit test vectors.
    [InlineData("", 0x811C9DC5u)]
    [InlineData("a", 0xE40C292Cu)]
    [InlineData("foobar", 0xBF9CF968u)]
    public void Hash_is_32_bit_fnv_1a_of_the_name(string name, uint expected)
    {
        // The expected values are above int.MaxValue, so the cast keeps their bits and wraps them
        // to negative ints; 0xE40C292C for "a" becomes -468965076.
        Assert.Equal(unchecked((int)expected), Animator.StringToHash(name));
    }

    [Fact]
    public void Parameters_set_by_name_and_by_hash_are_the_same_parameter()
    {
        using var rt = new Runtime();
        var anim = rt.CreateEntity().AddComponent<Animator>();
        int walk = Animator.StringToHash("b_walk");
        anim.SetBool(walk, true);
        Assert.True(anim.GetBool("b_walk"));
        anim.SetFloat("f_walkSpeed", 0.75f);
        Assert.Equal(0.75f, anim.GetFloat(Animator.StringToHash("f_walkSpeed")));
        anim.SetInteger("i_weapon", 3);
        Assert.Equal(3, anim.GetInteger("i_weapon"));
        // Reading a name that was neither set nor authored gives zero instead of throwing.
        Assert.Equal(0f, anim.GetFloat("never_set"));
    }

    [Fact]
    public void Trigger_stays_set_until_consumed_or_reset()
    {
        using var rt = new Runtime();
        var anim = rt.CreateEntity().AddComponent<Animator>();
        int hit = Animator.StringToHash("t_hit");
        anim.SetTrigger(hit);
        // GetTrigger only looks. ConsumeTrigger returns whether the trigger was set and clears it,
        // which is why the second consume below returns false.
        Assert.True(anim.GetTrigger(hit));
        Assert.True(anim.ConsumeTrigger(hit));
        Assert.False(anim.ConsumeTrigger(hit));
        anim.SetTrigger("t_hit");
        anim.ResetTrigger("t_hit");
        Assert.False(anim.GetTrigger("t_hit"));
    }

    [Fact]
    public void Authored_parameters_start_at_their_defaults_and_keep_their_type()
    {
        using var rt = new Runtime();
        var warnings = new List<string>();
        rt.Log.AddSink(new Sink(warnings));
        var e = rt.CreateEntity();
        var anim = e.AddComponent<Animator>();
        anim.Parameters.Add(new AnimatorParameter { Name = "f_walkSpeed", Type = AnimatorParameterType.Float, DefaultFloat = 0.5f });
        anim.Parameters.Add(new AnimatorParameter { Name = "b_gun", Type = AnimatorParameterType.Bool, DefaultBool = true });
        Assert.Equal(0.5f, anim.GetFloat("f_walkSpeed"));
        Assert.True(anim.GetBool("b_gun"));

        anim.SetBool("f_walkSpeed", true);     // wrong type: reported once, ignored
        anim.SetBool("f_walkSpeed", true);
        Assert.Equal(0.5f, anim.GetFloat("f_walkSpeed"));
        // Two wrong writes give one warning, so a mistake repeated in every frame does not flood
        // the log.
        Assert.Single(warnings);
        Assert.Contains("f_walkSpeed", warnings[0]);
    }

    [Fact]
    public void A_spawned_copy_starts_from_the_authored_values_not_the_templates_runtime_ones()
    {
        using var rt = new Runtime();
        var template = rt.CreateDetachedEntity("Walker");
        var anim = template.AddComponent<Animator>();
        anim.Parameters.Add(new AnimatorParameter { Name = "b_walk", Type = AnimatorParameterType.Bool });
        // This value lives only in the template's runtime state. The authored default stays false,
        // and that is what the copy must start from.
        anim.SetBool("b_walk", true);
        var copy = rt.Spawn(template)!.GetComponent<Animator>()!;
        Assert.False(copy.GetBool("b_walk"));
        // The copy has to be writable as well: a false above could also come from a copy that had
        // lost the parameter.
        copy.SetBool("b_walk", true);
        Assert.True(copy.GetBool("b_walk"));
    }

    [Theory]
    [InlineData(0.1f, 0.02f)]
    [InlineData(0.1f, 0.01f)]
    [InlineData(0.3f, 0.02f)]
    public void Damped_set_eases_toward_the_target_without_overshoot(float damp, float dt)
    {
        using var rt = new Runtime();
        var anim = rt.CreateEntity().AddComponent<Animator>();
        int id = Animator.StringToHash("f_walkSpeed");
        float previous = 0f;
        // The number of steps in one damp time: 0.1 / 0.02 gives 5, 0.1 / 0.01 gives 10 and 0.3 /
        // 0.02 gives 15. Rounding matters because a float quotient can land just below the whole
        // number, and a plain cast would then drop a step.
        int steps = (int)MathF.Round(damp / dt);
        for (int i = 0; i < steps; i++)
        {
            anim.SetFloat(id, 1f, damp, dt);
            float v = anim.GetFloat(id);
            Assert.True(v > previous && v <= 1f, $"step {i}: {v} after {previous}");
            previous = v;
        }
        // One damp time in: well under way but not there (a critically damped spring covers about 60 %).
        Assert.InRange(previous, 0.45f, 0.75f);
        // Five more damp times, six in all, must bring the value within 2 % of the target, still
        // without passing it.
        for (int i = 0; i < steps * 5; i++) anim.SetFloat(id, 1f, damp, dt);
        Assert.InRange(anim.GetFloat(id), 0.98f, 1f);
    }

    [Fact]
    public void Damping_does_not_depend_on_the_step_length_and_a_plain_set_jumps()
    {
        using var rt = new Runtime();
        var anim = rt.CreateEntity().AddComponent<Animator>();
        // Both loops cover 0.2 seconds, as 10 steps of 0.02 and 20 of 0.01, so they must agree to
        // two decimals.
        for (int i = 0; i < 10; i++) anim.SetFloat("coarse", 1f, 0.1f, 0.02f);
        for (int i = 0; i < 20; i++) anim.SetFloat("fine", 1f, 0.1f, 0.01f);
        Assert.Equal(anim.GetFloat("coarse"), anim.GetFloat("fine"), 2);

        anim.SetFloat("coarse", 0f);
        Assert.Equal(0f, anim.GetFloat("coarse"));
        anim.SetFloat("coarse", 1f, 0f, 0.02f);      // no damp time: at once
        Assert.Equal(1f, anim.GetFloat("coarse"));
        anim.SetFloat("coarse", 0f, 0.1f, 0f);       // no time passed: unchanged
        Assert.Equal(1f, anim.GetFloat("coarse"));
    }

    /// <summary>
    /// Keeps warnings only, so that log entries of other levels cannot upset the count a test
    /// makes.
    /// </summary>
    private sealed class Sink(List<string> lines) : ILogSink
    {
        public void Write(in LogEntry entry) { if (entry.Level == LogLevel.Warning) lines.Add(entry.Message); }
    }
}
