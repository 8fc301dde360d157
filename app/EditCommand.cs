using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Pellor.App.CommandLine;
using Pellor.Autoplay;
using Pellor.Editor;
using Pellor.Engine;
using Pellor.Presentation;
using Pellor.Presentation.Editor;

namespace Pellor.App;

/// <summary>
/// --edit LEVEL: the level editor in the window, on a level of the list (by number) or a level file
/// (by path; a file not there yet is a new level from the empty arena, written when first saved).
/// P plays the level as it stands in the same window, from the game's start, and Esc comes back.
/// </summary>
internal static class EditCommand
{
    public static int Run(EditOptions options, TextWriter stdout, TextWriter stderr) => Run(options, stdout, stderr, null);

    /// <summary>As above; <paramref name="window"/> scripts the window (tests).</summary>
    internal static int Run(EditOptions options, TextWriter stdout, TextWriter stderr, EditorRunOptions? window)
    {
        var root = options.ContentDir ?? ContentBoot.FindDefaultContent();
        if (root == null || !Directory.Exists(root))
        {
            stderr.WriteLine(root == null ? "pellor: no content folder found next to the game or above it; pass --content DIR"
                                          : $"pellor: the content folder '{root}' does not exist");
            return AppMain.ExitUsage;
        }
        if (options.ScreenshotFile != null && OutputPath.Check(options.ScreenshotFile, makesFolders: true) is { } shot)
        {
            stderr.WriteLine($"pellor: --screenshot cannot be saved: {shot}");
            return AppMain.ExitUsage;
        }
        var path = ResolveLevel(root, options.Level, out var why);
        if (path == null) { stderr.WriteLine($"pellor: --edit: {why}"); return AppMain.ExitUsage; }
        if (!WindowHost.CanOpen(out var noWindow)) { stderr.WriteLine($"pellor: {noWindow}"); return AppMain.ExitUsage; }
        LevelDocument doc;
        try
        {
            doc = File.Exists(Path.Combine(root, path))
                ? LevelDocument.Open(root, path, GameAssemblies.Types())
                : LevelDocument.Create(root, path, GameAssemblies.Types(), NewLevel.EmptyArena(Path.GetFileName(path)[..^ ".template.json".Length]));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pellor: --edit: {path} cannot be edited: {e.Message}");
            return AppMain.ExitUsage;
        }

        var windowOptions = new WindowOptions { Title = "Pellor: level editor", Resizable = true };
        if (options.WindowSize is { } size) { windowOptions.Width = size.Width; windowOptions.Height = size.Height; }
        using var host = WindowHost.TryOpen(windowOptions, out var error);
        if (host == null) { stderr.WriteLine($"pellor: {error}"); return AppMain.ExitUsage; }
        host.OverlayPasses.Add(new UiOverlay(root));
        using var editor = new EditorController(doc);
        var run = window ?? new EditorRunOptions();
        run = new EditorRunOptions
        {
            Frames = options.Frames ?? run.Frames, ScreenshotFile = options.ScreenshotFile ?? run.ScreenshotFile,
            Script = run.Script, CaptureAt = run.CaptureAt, LeavePlayAt = run.LeavePlayAt, CapturePlayAt = run.CapturePlayAt,
        };
        EditorWindow.Run(host, editor, () => StartPlay(root, doc), run);
        if (doc.IsDirty) stdout.WriteLine($"{doc.LevelPath}: closed with changes not saved (Ctrl+S saves)");
        return AppMain.ExitOk;
    }

    /// <summary>A level's path under the content root: the Nth of the level list, or the path given (a template file inside the root).</summary>
    internal static string? ResolveLevel(string root, string level, out string why)
    {
        why = "";
        if (int.TryParse(level, out int n))
        {
            using var runtime = new Runtime();
            var paths = Boot(runtime, root, null, out why) ? LevelChoice.LevelPaths(runtime) : null;
            if (paths == null) return null;
            if (n >= 1 && n <= paths.Count) return paths[n - 1];
            why = $"there is no level {n}: the game has levels 1 to {paths.Count}; a new level is made by its path (--edit levels/Level{paths.Count + 1:00}.template.json)";
            return null;
        }
        var path = level.Replace('\\', '/');
        if (!path.EndsWith(".template.json", StringComparison.Ordinal)) { why = $"'{level}' is neither a level number nor a level file (*.template.json)"; return null; }
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (Path.IsPathRooted(path) || !full.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) || path.Split('/').Contains(".."))
        {
            why = $"'{level}' is not a path inside the content folder; give it relative to {root}";
            return null;
        }
        return path;
    }

    /// <summary>
    /// A run of the game on the level as it stands (unsaved edits included), in memory: nothing it does
    /// is saved. A level not in the level list yet is played as one more level at its end (the list
    /// on disk is not changed).
    /// </summary>
    private static (Runtime? Play, string? Error) StartPlay(string root, LevelDocument doc)
    {
        var drafts = new Dictionary<string, byte[]> { [doc.LevelPath] = Encoding.UTF8.GetBytes(doc.Text()) };
        var runtime = BootPlay(root, drafts, out var why);
        if (runtime == null) return (null, why);
        int index = LevelChoice.LevelPaths(runtime).ToList().IndexOf(doc.LevelPath);
        if (index < 0)
        {
            var list = LevelChoice.LevelListPath(runtime);
            runtime.Dispose();
            if (list == null || ListedWith(root, list, doc.LevelPath) is not { } listed)
                return (null, $"{doc.LevelPath} is not in the level list, and the list could not be read to add it for this play");
            drafts[list] = listed;
            runtime = BootPlay(root, drafts, out why);
            if (runtime == null) return (null, why);
            index = LevelChoice.LevelPaths(runtime).ToList().IndexOf(doc.LevelPath);
        }
        if (LevelChoice.Apply(runtime, index + 1) is { } refused) { runtime.Dispose(); return (null, refused); }
        return (runtime, null);
    }

    private static Runtime? BootPlay(string root, IReadOnlyDictionary<string, byte[]> drafts, out string why)
    {
        // Straight into the level (no title), waiting for the designer's first input as a level does for a player.
        var runtime = new Runtime { AuthoringMode = true, PlayerPresent = true };
        if (Boot(runtime, root, drafts, out why)) return runtime;
        runtime.Dispose();
        return null;
    }

    /// <summary>The level list's text with <paramref name="level"/> added at its end, or null when it is not a list the editor can read.</summary>
    private static byte[]? ListedWith(string root, string listPath, string level)
    {
        try
        {
            var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
            var node = JsonNode.Parse(File.ReadAllText(Path.Combine(root, listPath)), documentOptions: options);
            if (node?["fields"]?["Items"] is not JsonArray items) return null;
            items.Add((JsonNode?)JsonValue.Create(level));
            return Encoding.UTF8.GetBytes(node.ToJsonString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { return null; }
    }

    private static bool Boot(Runtime runtime, string root, IReadOnlyDictionary<string, byte[]>? drafts, out string why)
    {
        var messages = new StringWriter();
        int code = ContentBoot.Start(runtime, new RunOptions { ContentDir = root, Authoring = true, Drafts = drafts }, messages, _ => { });
        why = messages.ToString().Trim().Replace("pellor: ", "");
        return code == AppMain.ExitOk;
    }
}
