using Pellor.Engine;

namespace Pellor.App;

/// <summary>Runs the game in a desktop window until it is closed.</summary>
internal static class WindowRun
{
    public static int Run(Runtime runtime, AppOptions options, TextWriter stdout, TextWriter stderr)
    {
        // The window plugs in here: --window, --screenshot, --frames.
        stderr.WriteLine("pellor: this build has no window yet; run with --headless");
        return AppMain.ExitUsage;
    }
}
