using Pellor.Engine;

namespace Pellor.App;

/// <summary>Loads the game's content, checks every listed scene and opens the start scene before the first frame.</summary>
internal static class ContentBoot
{
    /// <summary>Returns an exit code: 0 to go on, 2 when the content cannot be loaded.</summary>
    public static int Start(Runtime runtime, RunOptions options, TextWriter stderr) => Start(runtime, options, stderr, null);

    /// <summary>
    /// As above; with <paramref name="memoryPreferences"/> the run's preferences live in memory only,
    /// filled by it (a replay's recorded preferences, or a run that starts at a chosen level). With
    /// <paramref name="files"/> the content's parsed files are shared with the other runtimes using it,
    /// and the scenes are taken as checked (the one who made it has booted the content once before).
    /// </summary>
    public static int Start(Runtime runtime, RunOptions options, TextWriter stderr, Action<Preferences>? memoryPreferences,
                            ContentFileCache? files = null)
    {
        var root = FolderOrSay(options.ContentDir, stderr);
        if (root == null) return AppMain.ExitUsage;

        // Preferences first: start-up code in the start scene reads them.
        if (memoryPreferences != null) memoryPreferences(Preferences.Of(runtime));
        else Preferences.Open(runtime, options.PrefsFile);
        try
        {
            var content = ContentDatabase.Open(runtime, root, GameAssemblies.Types(), files);
            if (options.Drafts != null) foreach (var (path, bytes) in options.Drafts) content.SetDraft(path, bytes);
            var scenes = SceneManager.Of(runtime);
            if (scenes.SceneList.Count == 0)
            {
                stderr.WriteLine($"pellor: {Path.Combine(root, ContentDatabase.SceneListFile)}: the scene list is missing or empty");
                return AppMain.ExitUsage;
            }
            // Every other listed scene is built once and dropped, so a broken one stops the game
            // here, before a window opens, rather than when play reaches it. The start scene is
            // checked by its own load.
            var start = scenes.SceneList.FindAny(options.Scene ?? "0");
            if (start == null && options.ReplayFile != null)
            {
                // The content is whole; it is the recording that names a scene it does not have.
                stderr.WriteLine($"pellor: --replay: '{options.ReplayFile}' begins in the scene '{options.Scene}', which is not in this content ({scenes.SceneList.Describe()})");
                return AppMain.ExitUsage;
            }
            if (files == null)
                foreach (var entry in scenes.SceneList.Entries)
                    if (entry != start) content.CheckScene(entry.Path);
            scenes.LoadScene(options.Scene ?? "0");
            // The window's decoder trusts a clip's file: a damaged clip the scenes name is broken
            // content, said here for headless runs too, before a window opens.
            if (files == null)
                for (int i = 0; i < content.ClipCount; i++)
                    if (Pellor.Engine.Audio.AudioClip.CheckFile(content.ClipAt(i).FullPath, content.ClipAt(i).Path) is { } damaged)
                        throw new ContentException(content.ClipAt(i).Path, 0, 0, "$", damaged);
        }
        catch (ContentException e)
        {
            stderr.WriteLine($"pellor: broken content in {root}:");
            stderr.WriteLine(e.Message);
            return AppMain.ExitUsage;
        }
        return AppMain.ExitOk;
    }

    /// <summary>The content folder a mode opens (--content, else the default one), or null having said why there is none.</summary>
    internal static string? FolderOrSay(string? contentDir, TextWriter stderr)
    {
        var root = contentDir ?? FindDefaultContent();
        if (root == null) stderr.WriteLine("pellor: no content folder found next to the game or above it; pass --content DIR");
        else if (!Directory.Exists(root)) stderr.WriteLine($"pellor: the content folder '{root}' does not exist");
        else return root;
        return null;
    }

    /// <summary>The content folder a run opens: --content, else the default one (null when none is found).</summary>
    public static string? ResolveRoot(RunOptions options) => options.ContentDir ?? FindDefaultContent();

    /// <summary>
    /// content/ next to the game (the player build and the build folder), else inside the macOS
    /// bundle the game runs from (Contents/MacOS/pellor finds Contents/Resources/content), else the
    /// first found walking up from it (a checkout). The game's folder is that of the real
    /// executable, so a symlink to it finds the same content.
    /// </summary>
    internal static string? FindDefaultContent() => CheckoutContent() ?? FindDefaultContent(AppContext.BaseDirectory);

    /// <summary>
    /// The content/ of the checkout a development build was built from (its build stamps the
    /// folder in the executable; a published build has none), when it is still there: `dotnet run`
    /// and the executable in bin/ play the files being edited, never a copy of them.
    /// </summary>
    internal static string? CheckoutContent()
    {
        var stamped = typeof(ContentBoot).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "Pellor.CheckoutContent")?.Value;
        return stamped != null && IsContent(stamped) ? stamped : null;
    }

    internal static string? FindDefaultContent(string gameFolder)
    {
        var here = new DirectoryInfo(gameFolder);
        var beside = Path.Combine(here.FullName, "content");
        if (IsContent(beside)) return beside;
        if (here.Name == "MacOS" && here.Parent is { Name: "Contents" } contents && IsContent(Path.Combine(contents.FullName, "Resources", "content")))
            return Path.Combine(contents.FullName, "Resources", "content");
        for (var dir = here.Parent; dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (IsContent(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsContent(string folder) => File.Exists(Path.Combine(folder, ContentDatabase.SceneListFile));
}
