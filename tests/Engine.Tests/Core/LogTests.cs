/*
 * Checks that assertions are logged without throwing, that a failing sink does not cut off the
 * others, and how the console sink formats an entry. The first test reads entries from memory
 * sinks, and the second writes one entry to two string writers, with and without colour, and
 * compares the text.
 */
using Pellor.Engine;

namespace Pellor.Engine.Tests.Core;

public class LogTests
{
    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("the console is gone");
    }

    [Fact]
    public void An_assertion_reports_a_false_condition_with_its_context_and_never_throws()
    {
        using var w = new TestWorld();
        var e = w.Runtime.CreateEntity("Ball");
        // Added ahead of the next sink on purpose, so an exception escaping from it would keep
        // entries from the one after.
        w.Runtime.Log.AddSink(new BrokenSink());
        var after = new MemoryLogSink();
        w.Runtime.Log.AddSink(after);

        Assert.True(w.Runtime.Log.Assert(true, "fine", e));
        Assert.False(w.Runtime.Log.Assert(false, "crew is empty", e));
        w.Runtime.Log.Error("still logging");

        var entry = Assert.Single(w.LogSink.Entries, x => x.Level == LogLevel.Assert);
        Assert.Equal("crew is empty", entry.Message);
        Assert.Same(e, entry.Context);
        Assert.Equal("Assert: crew is empty [entity 'Ball']", entry.ToString());
        // The two are the failed assertion and the error; the assertion that held wrote nothing.
        Assert.Equal(2, after.Entries.Count);   // a failing sink does not stop the ones after it
    }

    [Theory]
    [InlineData(LogLevel.Error, "\u001b[31m")]
    [InlineData(LogLevel.Assert, "\u001b[31m")]
    [InlineData(LogLevel.Exception, "\u001b[31m")]
    [InlineData(LogLevel.Warning, "\u001b[33m")]
    [InlineData(LogLevel.Log, "\u001b[0m")]
    public void The_console_sink_colours_each_level_and_writes_plain_text_when_asked(LogLevel level, string colour)
    {
        var coloured = new StringWriter();
        var plain = new StringWriter();
        // Only the Exception level carries an exception, so the last check can demand its text
        // there and its absence elsewhere.
        var entry = new LogEntry(level, "message", null, level == LogLevel.Exception ? new InvalidOperationException("inner") : null);
        new ConsoleLogSink(coloured, colour: true).Write(entry);
        new ConsoleLogSink(plain, colour: false).Write(entry);

        // Ordinal: culture-aware comparison ignores the escape character.
        Assert.True(coloured.ToString().StartsWith(colour + $"{level}: message", StringComparison.Ordinal), coloured.ToString());
        Assert.True(plain.ToString().StartsWith($"{level}: message", StringComparison.Ordinal), plain.ToString());
        // Searches the whole text, so a colour reset at the end of the line would fail as well.
        Assert.DoesNotContain('\u001b', plain.ToString());
        Assert.Equal(level == LogLevel.Exception, plain.ToString().Contains("InvalidOperationException: inner"));
    }
}
