using Pellor.Engine;
using Pellor.Engine.Inspection;
using Pellor.Presentation;
using PellorFramework.Inspection;

namespace Pellor.App;

/// <summary>
/// The development build's tools: the event trace written to a file (--trace) and the inspector
/// panel in the window (F1, or open at start with --inspector). The shipping build has neither:
/// its command line refuses both flags, and no panel is made.
/// </summary>
internal static class DevTools
{
    /// <summary>
    /// Starts the trace file asked for, or returns null. A file that cannot be written is a usage
    /// error (exit 2) reported before the run starts (special files are refused before this, with
    /// the run's other outputs).
    /// </summary>
    public static TraceRecorder? OpenTrace(Runtime runtime, RunOptions options, TextWriter stderr, out int exitCode)
    {
        exitCode = AppMain.ExitOk;
        if (options.TraceFile == null) return null;
        FileStream stream;
        try
        {
            stream = new FileStream(options.TraceFile, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"pellor: --trace: cannot write '{options.TraceFile}': {e.Message}");
            exitCode = AppMain.ExitUsage;
            return null;
        }
        return TraceRecorder.Attach(runtime, new BufferedStream(stream, 1 << 16));
    }

    /// <summary>
    /// Closes the trace file at the end of the run. A trace that could not be written whole (the
    /// run said so when it happened) makes a successful run exit 1: what was asked for is not there.
    /// </summary>
    public static int CloseTrace(TraceRecorder? trace, int exitCode)
    {
        if (trace == null) return exitCode;
        trace.Dispose();
        return trace.OutputError != null && exitCode == AppMain.ExitOk ? AppMain.ExitFailure : exitCode;
    }

    /// <summary>The inspector's model of this runtime, with the framework's views of its assets.</summary>
    public static InspectorModel Model(Runtime runtime)
    {
        var model = new InspectorModel(runtime);
        FrameworkInspector.Register(model);
        return model;
    }

    /// <summary>Puts the inspector panel in the window (development build only).</summary>
    public static void AddPanel(WindowHost host, Runtime runtime, RunOptions options)
    {
#if DEVELOPMENT_BUILD
        var panel = new Pellor.Presentation.Inspector.InspectorPanel(Model(runtime));
        if (options.Inspector is { } tab)
        {
            panel.Open();
            panel.Tab = Enum.Parse<Pellor.Presentation.Inspector.InspectorTab>(tab.ToString());
        }
        host.ToolPanel = panel;
#endif
    }
}
