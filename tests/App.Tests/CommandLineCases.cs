using Pellor.App.CommandLine;

namespace Pellor.App.Tests;

/// <summary>Reading command lines the way the app does, without running them.</summary>
internal static class CommandLineCases
{
    /// <summary>The play mode's options of a command line it takes.</summary>
    public static RunOptions Play(params string[] args)
    {
        var run = Assert.IsType<CommandLineRequest.Run>(AppCommandLine.Parse(args));
        Assert.Same(PlayMode.Mode, run.Mode);
        return PlayMode.Mode.Read(run.Parse);
    }

    /// <summary>Runs the app in this process with <paramref name="args"/>, as its Main would.</summary>
    public static (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = AppMain.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Why a command line is refused (it must be).</summary>
    public static string Refusal(params string[] args) => Assert.IsType<CommandLineRequest.Wrong>(AppCommandLine.Parse(args)).Message;
}
