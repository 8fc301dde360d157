using System.Diagnostics;
using Xunit;

namespace Pellor.TestKit;

/// <summary>The built game run as its own process, for what a process-wide setting decides (its display, its audio device).</summary>
public static class AppProcess
{
    /// <summary>
    /// Runs the game with <paramref name="args"/>; <paramref name="environment"/> sets variables in
    /// its environment, or removes those whose value is null.
    /// </summary>
    public static (int Code, string Out, string Err) Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var app = Repo.AppAssembly();
        Assert.True(File.Exists(app), $"the game is not built at {app}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(app);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(); return (-1, stdout, "timed out"); }
        return (p.ExitCode, stdout, stderr.Result);
    }

    /// <summary>The environment of a machine with no display.</summary>
    public static readonly IReadOnlyDictionary<string, string?> NoDisplay = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
}
