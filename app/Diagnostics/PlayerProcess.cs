using Pellor.Engine.Platform;

namespace Pellor.App;

/// <summary>
/// The process around a run of the game: standard error goes into this run's log file as well
/// (the Windows build has no console, so the file is what a player can look at), and an error
/// nobody caught ends the process with a crash report named in one line on standard error.
/// Tests call <see cref="AppMain.Run(string[])"/> directly and write no files.
/// </summary>
internal static class PlayerProcess
{
    /// <summary>Development build: PELLOR_DEV_CRASH=main (or thread) throws at start, to check the crash report.</summary>
    public const string CrashVariable = "PELLOR_DEV_CRASH";

    private static string[] _args = [];
    private static string _logFolder = "";
    private static RunLog? _log;
    private static int _reported;

    public static int Run(string[] args)
    {
        _args = args;
        _logFolder = UserFolders.Current().Logs;
        var console = Console.Error;
        _log = RunLog.Open(_logFolder, DateTime.Now, out var why);
        if (_log == null) console.WriteLine($"pellor: no log file this run: {why}");
        else Console.SetError(_log.Tee(console));
        _log?.WriteLine($"pellor {GameVersion.Text} on {System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, started as: pellor {string.Join(' ', args)}");
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error) Report(error, console);
        };
        try
        {
            ThrowWhenAsked();
            int code = AppMain.Run(args);
            _log?.WriteLine($"ended with exit code {code}");
            return code;
        }
        catch (Exception error)
        {
            // The error is caught here rather than left to the runtime, so the run's own clean-up
            // (preferences written by their owners' Dispose) has already happened on the way out.
            Report(error, console);
            return AppMain.ExitFailure;
        }
        finally
        {
            Console.SetError(console);
            _log?.Dispose();
        }
    }

    private static void Report(Exception error, TextWriter console)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0) return;
        _log?.WriteLine($"crashed: {error.GetType().Name}: {error.Message}");
        var path = CrashReport.Write(_logFolder, error, _args, _log?.Recent ?? [], DateTime.Now);
        console.WriteLine(path != null
            ? $"pellor: the game stopped on an unexpected error ({error.GetType().Name}); the crash report is {path}"
            : $"pellor: the game stopped on an unexpected error: {error}");
    }

    [System.Diagnostics.Conditional("DEVELOPMENT_BUILD")]
    private static void ThrowWhenAsked()
    {
        switch (Environment.GetEnvironmentVariable(CrashVariable))
        {
            case "main":
                throw new InvalidOperationException($"a crash asked for by {CrashVariable}=main");
            case "thread":
                var thread = new Thread(() => throw new InvalidOperationException($"a crash asked for by {CrashVariable}=thread"));
                thread.Start();
                thread.Join();
                break;
        }
    }
}
