using Pellor.App.CommandLine;
using Pellor.Engine;

namespace Pellor.App;

/// <summary>
/// --check: loads the whole content folder as a run would and prints every fault, one
/// "file:line:col: $.path: reason" line each; exit 2 when there is any, else 0 with one summary line.
/// </summary>
internal static class CheckCommand
{
    public static int Run(CheckOptions options, TextWriter stdout, TextWriter stderr)
    {
        var root = ContentBoot.FolderOrSay(options.ContentDir, stderr);
        if (root == null) return AppMain.ExitUsage;
        var result = ContentCheck.Run(root, GameAssemblies.Types());
        foreach (var fault in result.Faults) stdout.WriteLine(fault.Message);
        if (result.Ok)
        {
            stdout.WriteLine($"{root}: {result.Files} files checked, no errors");
            return AppMain.ExitOk;
        }
        stdout.WriteLine($"{root}: {Count(result.Faults.Count, "error")} in {Count(result.FaultyFiles, "file")} ({result.Files} files checked)");
        return AppMain.ExitUsage;
    }

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";
}
