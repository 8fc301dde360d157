using Pellor.App.CommandLine;
using Pellor.Engine;

namespace Pellor.App;

/// <summary>The executable: reads the command line and runs the mode it asks for.</summary>
internal static class AppMain
{
    public const int ExitOk = 0, ExitFailure = 1, ExitUsage = 2;

    /// <summary>The development tools (trace, inspector, pressed keys) are compiled into Debug builds only.</summary>
    public static readonly bool DevelopmentBuild =
#if DEVELOPMENT_BUILD
        true;
#else
        false;
#endif

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        switch (AppCommandLine.Parse(args))
        {
            case CommandLineRequest.Wrong wrong:
                stderr.WriteLine($"pellor: {wrong.Message} (pellor --help lists the options)");
                return ExitUsage;
            case CommandLineRequest.Help help:
                AppCommandLine.WriteHelp(help.Parse, stdout);
                return ExitOk;
            case CommandLineRequest.Version:
                stdout.WriteLine($"pellor {AppCommandLine.Version}");
                return ExitOk;
            case CommandLineRequest.Run run:
                return run.Start(stdout, stderr);
            default:
                throw new InvalidOperationException("a command line request of an unknown kind");
        }
    }

    /// <summary>
    /// The exit code of a run that ended on a fatal error: broken content met during play (a scene
    /// changed on disk) is said in one line and exits as broken content does at start.
    /// </summary>
    internal static int ExitCodeOf(Exception fatal, TextWriter? stderr)
    {
        if (fatal is LoggedErrorException logged)
        {
            stderr?.WriteLine($"pellor: --strict: the run logged an error: {logged.Message}");
            return ExitFailure;
        }
        if (fatal is not ContentException content) return ExitFailure;
        stderr?.WriteLine($"pellor: broken content: {content.Message}");
        return ExitUsage;
    }
}
