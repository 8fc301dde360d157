using Pellor.Engine;
using PellorFramework.Utility.Assertions;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Tests;

public sealed class Marker : PellorFramework.Base.BaseSO { }

public class DiagnosticsTests
{
    // Level written by Tlog.Log for each requested level, where the logging switch is on.
    // The assertion level needs engine assertions (development builds) on top.
    [Theory]
    [InlineData(LogLevel.Error, LogLevel.Error)]
    [InlineData(LogLevel.Exception, LogLevel.Error)]
    [InlineData(LogLevel.Assert, LogLevel.Assert)]
    [InlineData(LogLevel.Warning, LogLevel.Warning)]
    [InlineData(LogLevel.Log, LogLevel.Log)]
    [InlineData((LogLevel)7, LogLevel.Log)]
    public void Tlog_Log_writes_the_message_unchanged_at_its_level_with_the_sender(LogLevel requested, LogLevel written)
    {
        using var w = new World();
        var sender = w.Load<Marker>("sender");
        Tlog.Log(sender, "message", requested);

        bool writes = Build.Logging && (written != LogLevel.Assert || Build.Development);
        if (!writes) { Assert.Empty(w.Log.Entries); return; }
        var entry = Assert.Single(w.Log.Entries);
        Assert.Equal(written, entry.Level);
        Assert.Equal("message", entry.Message);
        Assert.Same(sender, entry.Context);
    }

    [Fact]
    public void Sender_forms_write_through_Log_and_only_under_the_logging_switch()
    {
        using var w = new World();
        var sender = w.Load<Marker>("sender");
        Tlog.Error(sender, "e");
        Tlog.Warning(sender, "w");
        Tlog.Assert(sender, "a");
        var levels = w.Log.Entries.Select(e => (e.Level, e.Message)).ToArray();
#if DEVELOPMENT_BUILD
        Assert.Equal(new[] { (LogLevel.Error, "e"), (LogLevel.Warning, "w"), (LogLevel.Assert, "a") }, levels);
#elif PELLOR_LOGS
        Assert.Equal(new[] { (LogLevel.Error, "e"), (LogLevel.Warning, "w") }, levels);
#else
        Assert.Empty(levels);
#endif
    }

    [Fact]
    public void Senderless_error_and_warning_write_in_every_build_and_the_assert_form_only_in_development()
    {
        using var w = new World();
        Tlog.Error("broken");
        Tlog.Warning("careful");
        Tlog.Assert("checked");
        var expected = new List<(LogLevel, string, object?)> { (LogLevel.Error, "broken", null), (LogLevel.Warning, "careful", null) };
        if (Build.Development) expected.Add((LogLevel.Assert, "checked", null));
        Assert.Equal(expected, w.Log.Entries.Select(e => (e.Level, e.Message, e.Context)));
    }

    [Fact]
    public void The_context_assertion_reports_a_false_condition_only_in_development_and_always_returns()
    {
        using var w = new World();
        var context = w.Load<Marker>("ctx");
        Tassert.Assert(true, "fine", context);
        Tassert.Assert(false, "wrong", context);
        if (!Build.Development) { Assert.Empty(w.Log.Entries); return; }
        var entry = Assert.Single(w.Log.Entries);
        Assert.Equal((LogLevel.Assert, "wrong"), (entry.Level, entry.Message));
        Assert.Same(context, entry.Context);
    }

    [Fact]
    public void Arguments_of_a_dropped_context_assertion_are_not_evaluated()
    {
        using var w = new World();
        int evaluated = 0;
        string Message() { evaluated++; return "m"; }
        Tassert.Assert(false, Message(), null);
        Tlog.Log(w.Load<Marker>("s"), Message(), LogLevel.Log);
        Assert.Equal((Build.Development ? 1 : 0) + (Build.Logging ? 1 : 0), evaluated);
    }

    private const string Pad = "                    ";

    [Theory]
    [InlineData(typeof(Marker), "Marker")]
    [InlineData(null, "Null")]
    public void The_decorated_text_names_sender_expected_and_given_types(Type? given, string givenName)
    {
        using var w = new World();
        var sender = w.Load<Marker>("Sender");
        string expected = "<b><color=yellow>Invalid Reference!</color></b> (<b><color=cyan>Sender</color></b>)\n" +
                          Pad + "Expected: <b><color=green>DataAsset</color></b>\n" +
                          Pad + "Given: <b><color=red>" + givenName + "</color></b>";
        Assert.Equal(expected, Tassert.DecoratedText("Sender", "Invalid Reference!", typeof(DataAsset), given));

        Tassert.Assert(sender, true, "Invalid Reference!", typeof(DataAsset), given);
        Assert.Empty(w.Log.Entries);
        Tassert.Assert(sender, false, "Invalid Reference!", typeof(DataAsset), given);
        if (Build.Development) Assert.Equal(expected, Assert.Single(w.Log.Entries).Message);
        else Assert.Empty(w.Log.Entries);
    }

    [Fact]
    public void A_component_sender_is_named_after_its_entity()
    {
        using var w = new World();
        var probe = w.Add<Probe>("Crate");
        Tassert.Assert(probe, false, "m", typeof(Probe), null);
        if (Build.Development) Assert.Contains("<color=cyan>Crate</color>", Assert.Single(w.Log.Entries).Message);
    }

    [Fact]
    public void The_plain_typed_assertion_hands_on_message_and_both_type_names()
    {
        using var w = new World();
        var ctx = w.Load<Marker>("ctx");
        Tassert.Assert(false, "Bad", typeof(Marker), null, ctx);
        if (!Build.Development) { Assert.Empty(w.Log.Entries); return; }
        var e = Assert.Single(w.Log.Entries);
        Assert.Equal("Bad\n" + Pad + "Expected: Marker\n" + Pad + "Given: Null", e.Message);
        Assert.Same(ctx, e.Context);
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000FF")]
    [InlineData(0.5f, 0f, 0f, 0f, "#80000000")]   // 127.5 goes to the even 128
    [InlineData(1.2f, -0.3f, 0.25f, 0f, "#FF004000")] // 63.75 rounds to 64; out-of-range channels are limited
    [InlineData(0f, 0f, 0f, 0f, "#00000000")]
    public void The_logger_colour_code_is_eight_upper_case_hex_digits(float r, float g, float b, float a, string code)
    {
        using var w = new World();
        var logger = w.Load<Logger>("log", ("_PrefixColor", new Color(r, g, b, a)));
        Assert.Null(DesignerFields.Get(logger, "_HexColor"));
        logger.OnValidate();
        Assert.Equal(code, DesignerFields.Get(logger, "_HexColor"));
    }

    [Fact]
    public void The_authoring_mode_derives_the_colour_code_when_the_logger_loads()
    {
        using var w = new World();
        w.Runtime.AuthoringMode = true;
        var logger = w.Load<Logger>("log", ("_PrefixColor", Color.Red));
        Assert.Equal("#FF0000FF", DesignerFields.Get(logger, "_HexColor"));
    }

    [Fact]
    public void A_logger_writes_its_prefixed_line_only_when_shown_and_compiled_in()
    {
        using var w = new World();
        var quiet = w.Load<Logger>("quiet", ("_Prefix", "[Q]"));
        var shown = w.Load<Logger>("shown", ("_ShowLogs", true), ("_Prefix", "[S]"), ("_PrefixColor", Color.Green));
        shown.OnValidate();
        quiet.Log("a");
        shown.Log("b");
        shown.Log(42, quiet);
        if (!Build.Logging) { Assert.Empty(w.Log.Entries); return; }
        Assert.Equal(new[] { ("<color=#00FF00FF>[S]</color> b", (object)shown), ("<color=#00FF00FF>[S]</color> 42", quiet) },
            w.Log.Entries.Select(e => (e.Message, e.Context!)));
    }
}
