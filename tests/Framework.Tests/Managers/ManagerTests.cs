/*
 * Checks what the game, UI and time scale managers do to a running World once they are called.
 * Each test creates its own World, loads managers as assets with designer fields given as name and
 * value pairs, calls Initialize or SetTimeScale, and then reads the engine's time, a variable or
 * the log. Root and Caption hold the set-up that several tests share. Expected log messages are
 * compared with Build.Logging or Build.Development, so a message must appear when the flag is on
 * and be absent when it is off.
 */
using Pellor.Engine;
using PellorFramework.Constants;
using PellorFramework.Managers;
using PellorFramework.Managers.Interfaces;
using PellorFramework.Variables;

namespace PellorFramework.Tests.Managers;

/// <summary>A manager that notes its initialisation in a shared journal.</summary>
public sealed class RecordingManager : BaseManager
{
    /// <summary>
    /// One list is handed to several managers, so the order across them shows. With null,
    /// Initialize records nothing.
    /// </summary>
    public List<string>? Journal;
    public override void Initialize() => Journal?.Add(Name);
}

public class ManagerTests
{
    /// <summary>
    /// Entries may be null. The field is addressed by a string, so the compiler does not catch a
    /// rename of it in GameManager.
    /// </summary>
    private static GameManager Root(World w, params BaseManager?[] subManagers) =>
        w.Load<GameManager>("Root", ("_SubManagers", subManagers.ToList()));

    [Fact]
    public void Defaults_set_the_target_frame_rate_to_60()
    {
        using var w = new World();
        // No fields are given, so both the use of a custom rate and the 60 come from the manager's
        // own defaults.
        var root = w.Load<GameManager>("Root");
        root.Initialize();
        Assert.Equal(60, w.Runtime.Time.TargetFrameRate);
    }

    [Fact]
    public void Without_custom_fps_the_frame_rate_is_left_alone_whatever_fps_holds()
    {
        using var w = new World();
        var root = w.Load<GameManager>("Root", ("_UseCustomFPS", false), ("_FPS", 30));
        // 144 differs from the 30 in the field and from the default 60, so writing either one
        // would show.
        w.Runtime.Time.TargetFrameRate = 144;
        root.Initialize();
        Assert.Equal(144, w.Runtime.Time.TargetFrameRate);
    }

    [Fact]
    public void Sub_managers_are_initialised_last_to_first()
    {
        using var w = new World();
        var journal = new List<string>();
        var a = w.Load<RecordingManager>("A", ("Journal", journal));
        var b = w.Load<RecordingManager>("B", ("Journal", journal));
        var c = w.Load<RecordingManager>("C", ("Journal", journal));
        var root = Root(w, a, b, c);
        root.Initialize();
        Assert.Equal(new[] { "C", "B", "A" }, journal);
        // A second run must not be swallowed by a flag or an emptied list.
        root.Initialize(); // again: same steps
        Assert.Equal(new[] { "C", "B", "A", "C", "B", "A" }, journal);
    }

    [Fact]
    public void An_empty_list_warns_after_the_frame_rate_was_applied()
    {
        using var w = new World();
        var root = w.Load<GameManager>("Root", ("_FPS", 30));
        root.Initialize();
        // Checking the rate as well as the warning catches a return on the empty list before the
        // rate is set.
        Assert.Equal(30, w.Runtime.Time.TargetFrameRate);
        Assert.Equal(Build.Logging, w.Log.Contains(LogLevel.Warning, "There are no registered sub managers..."));
    }

    [Fact]
    public void Unset_entries_and_the_root_itself_are_skipped_and_the_rest_initialised()
    {
        using var w = new World();
        var journal = new List<string>();
        var a = w.Load<RecordingManager>("A", ("Journal", journal));
        var root = w.Load<GameManager>("Root");
        // The list holds root itself, so it can be set only once root exists. Taken from the end,
        // root and null come before A; A in the journal proves that the loop goes on past both,
        // with one error for each.
        DesignerFields.Set(root, "_SubManagers", new List<BaseManager?> { a, null, root });
        root.Initialize(); // would recurse without end if it initialised itself
        Assert.Equal(new[] { "A" }, journal);
        Assert.Equal(Build.Logging ? 2 : 0, w.Log.Count(LogLevel.Error));
    }

    /// <summary>
    /// The constant holds the name under which the level count is stored, so a test that stores a
    /// count must write it under "completed" too.
    /// </summary>
    private static (UiManager Ui, StringVariable Text) Caption(World w)
    {
        var key = w.Load<StringConstant>("LevelCyclePref", ("_Value", "completed"));
        var text = w.Load<StringVariable>("LevelText");
        var ui = w.Load<UiManager>("Ui", ("LevelText", text), ("LevelCyclePref", key));
        return (ui, text);
    }

    /// <summary>
    /// The number shown is the stored count plus one, so 9 gives LEVEL 10. The null row stores
    /// nothing and reads the same as a stored 0.
    /// </summary>
    [Theory]
    [InlineData(null, "LEVEL 1")]
    [InlineData(0, "LEVEL 1")]
    [InlineData(9, "LEVEL 10")]
    [InlineData(12345, "LEVEL 12346")] // no digit grouping
    [InlineData(int.MaxValue, "LEVEL 2147483648")] // the largest count does not wrap to a negative level
    public void The_caption_numbers_the_level_after_the_stored_count(int? stored, string expected)
    {
        using var w = new World();
        // German formatting with digit groups would turn 12346 into 12.346, so the 12345 row fails
        // if grouping creeps in.
        using var culture = new CultureScope("de-DE");
        var prefs = Preferences.Of(w.Runtime);
        if (stored is int n) prefs.SetInt("completed", n);
        var (ui, text) = Caption(w);
        ui.Initialize();
        Assert.Equal(expected, text.RuntimeValue);
    }

    [Fact]
    public void The_caption_is_set_through_the_variable_so_its_change_responses_run()
    {
        using var w = new World();
        var (ui, text) = Caption(w);
        var probe = w.Add<Probe>();
        // Events are switched on and the probe is bound before the first Initialize, otherwise the
        // one real change would pass unheard.
        text.InspectorEvents = true;
        text.OnChangeEvent!.AddPersistentCall(Designer.Bind(probe, nameof(Probe.TakeString)));
        ui.Initialize();
        ui.Initialize(); // the same caption again is no change
        Assert.Equal(new object[] { "LEVEL 1" }, probe.Received);
    }

    [Fact]
    public void An_unset_caption_variable_is_reported()
    {
        using var w = new World();
        var key = w.Load<StringConstant>("LevelCyclePref", ("_Value", "completed"));
        // LevelText is left out, so there is no variable to write the caption to.
        var ui = w.Load<UiManager>("Ui", ("LevelCyclePref", key));
        ui.Initialize();
        Assert.Equal(Build.Development, w.Log.Contains(LogLevel.Assert, "Invalid Reference!"));
    }

    [Fact]
    public void Without_a_preference_key_the_caption_counts_from_zero_and_says_why()
    {
        using var w = new World();
        var text = w.Load<StringVariable>("LevelText");
        // With no key there is nothing to look up: the count falls back to 0, the error names the
        // field, and no exception may reach the log.
        var ui = w.Load<UiManager>("Ui", ("LevelText", text));
        ui.Initialize();
        Assert.Equal("LEVEL 1", text.RuntimeValue);
        Assert.Equal(Build.Logging, w.Log.Contains(LogLevel.Error, "LevelCyclePref"));
        Assert.Equal(0, w.Log.Count(LogLevel.Exception));
    }

    [Theory]
    [InlineData(0f, 0.0)]
    [InlineData(1f, 1.0)]
    [InlineData(2f, 2.0)]
    public void SetTimeScale_scales_game_time(float scale, double secondsPerSecond)
    {
        using var w = new World();
        var manager = w.Load<TimeScaleManager>("TimeScale");
        manager.Initialize(); // does nothing
        Assert.Equal(1f, w.Runtime.Time.TimeScale);
        manager.SetTimeScale(scale);
        // Fifty steps of 0.02 s make one unscaled second, so game time ends at the scale itself: a
        // scale of 2 gives 2.0. Three decimals leave room for rounding in the sum.
        for (int i = 0; i < 50; i++) w.Runtime.Step(0.02f);
        Assert.Equal(secondsPerSecond, w.Runtime.Time.Time, 3);
        Assert.Equal(1.0, w.Runtime.Time.UnscaledTime, 3);
    }

    [Fact]
    public void An_impossible_time_scale_is_refused_and_the_scale_kept()
    {
        using var w = new World();
        var manager = w.Load<TimeScaleManager>("TimeScale");
        // 0.5 is not the default of 1, so a refusal that reset the scale instead of keeping it
        // would be seen. The three bad values below give one error each.
        manager.SetTimeScale(0.5f);
        manager.SetTimeScale(-1f);
        manager.SetTimeScale(float.NaN);
        manager.SetTimeScale(float.PositiveInfinity);
        Assert.Equal(0.5f, w.Runtime.Time.TimeScale);
        // A NaN or infinite scale would spread into game time on the next step, so one step is run
        // before the check.
        w.Runtime.Step(0.02f);
        Assert.True(double.IsFinite(w.Runtime.Time.Time));
        Assert.Equal(Build.Logging ? 3 : 0, w.Log.Count(LogLevel.Error));
    }
}
