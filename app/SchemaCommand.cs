using Pellor.App.CommandLine;
using Pellor.Engine;

namespace Pellor.App;

/// <summary>--schema DIR: writes the content files' JSON Schemas (for editors) into DIR.</summary>
internal static class SchemaCommand
{
    public static int Run(SchemaOptions options, TextWriter stdout, TextWriter stderr)
    {
        // The schemas list the layer names of the content's layers.json.
        var root = ContentBoot.FolderOrSay(options.ContentDir, stderr);
        if (root == null) return AppMain.ExitUsage;
        try
        {
            foreach (var path in ContentSchema.Write(GameAssemblies.Types(), root, options.Folder))
                stdout.WriteLine($"wrote {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pellor: --schema: cannot write into '{options.Folder}': {e.Message}");
            return AppMain.ExitFailure;
        }
        return AppMain.ExitOk;
    }
}
