namespace Pellor.App;

/// <summary>
/// A progress bar on the terminal's error stream, redrawn in place as runs finish (from any
/// thread). Where the stream is not a terminal it writes a line at each tenth instead.
/// </summary>
internal sealed class ProgressBar
{
    private const int Width = 40;
    private readonly TextWriter _out;
    private readonly int _total;
    private readonly bool _terminal;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    private int _done;
    private int _lastTenth;

    public ProgressBar(TextWriter output, int total)
    {
        _out = output;
        _total = Math.Max(1, total);
        _terminal = ReferenceEquals(output, Console.Error) && !Console.IsErrorRedirected;
    }

    public void Done()
    {
        int done = Interlocked.Increment(ref _done);
        lock (this)
        {
            if (_terminal) Draw(done, "\r");
            else
            {
                int tenth = done * 10 / _total;
                if (tenth > _lastTenth) { _lastTenth = tenth; Draw(done, ""); _out.WriteLine(); }
            }
        }
    }

    public void Finish()
    {
        if (_terminal) lock (this) _out.WriteLine();
    }

    private void Draw(int done, string prefix)
    {
        int filled = done * Width / _total;
        _out.Write(FormattableString.Invariant(
            $"{prefix}[{new string('#', filled)}{new string('.', Width - filled)}] {done}/{_total} runs, {_clock.Elapsed.TotalSeconds:F0} s"));
        _out.Flush();
    }
}
