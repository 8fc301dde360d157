using System.Runtime.InteropServices;

namespace Pellor.App;

/// <summary>
/// Turns Ctrl+C, a terminal hang-up and a polite kill into a normal quit: the run ends after the
/// frame in progress and goes through the usual shutdown, so unsaved preferences are written.
/// A second signal while quitting ends the process at once, as terminals expect.
/// </summary>
internal sealed class QuitSignal : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile bool _requested;

    /// <summary>Raised once, on the thread that received the signal.</summary>
    public event Action? Requested;

    public bool IsRequested => _requested;

    /// <summary>Listens for the quit signals of this platform (none where they cannot be caught).</summary>
    public static QuitSignal Listen()
    {
        var quit = new QuitSignal();
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { quit._registrations.Add(PosixSignalRegistration.Create(signal, quit.OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
        return quit;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_requested) return;   // the second one is not cancelled: the process ends
        context.Cancel = true;
        Request();
    }

    /// <summary>Asks the run to end after the current frame.</summary>
    public void Request()
    {
        if (_requested) return;
        _requested = true;
        Requested?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
