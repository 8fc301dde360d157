using Pellor.Engine.Audio;

namespace Pellor.Engine;

/// <summary>What a check of a content folder found: every fault (sorted by file and place) and how much it looked at.</summary>
public sealed record ContentCheckResult(IReadOnlyList<ContentException> Faults, int Files)
{
    public bool Ok => Faults.Count == 0;

    /// <summary>The files with at least one fault.</summary>
    public int FaultyFiles => Faults.Select(f => f.File).Distinct(StringComparer.Ordinal).Count();
}

/// <summary>
/// Checks a content folder as a run would load it, but reports every fault instead of the first:
/// the layer settings and the scene list, each listed scene with everything it names, then every
/// other scene, template and data-asset file in the folder (a level not listed yet is checked
/// too), the sound clips named and the fonts. Nothing is enabled or brought live; the check runs
/// in a runtime of its own, which it throws away.
/// </summary>
public static class ContentCheck
{
    /// <summary>Font files the window library reads.</summary>
    private static readonly string[] FontExtensions = { ".ttf", ".otf" };

    public static ContentCheckResult Run(string root, ContentTypes types)
    {
        using var runtime = new Runtime();
        var faults = new ContentFaults();
        var db = ContentDatabase.Open(runtime, root, types, null, faults);
        var session = new ContentLoadSession(db, null, shareTemplates: true, faults);
        int files = 0;
        if (File.Exists(Path.Combine(db.Root, LayerSettingsFile.FileName))) files++;
        if (File.Exists(Path.Combine(db.Root, ContentDatabase.SceneListFile))) files++;

        var checkedScenes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in db.SceneList.Entries)
            if (checkedScenes.Add(entry.Path)) CheckScene(session, entry.Path);

        var contentFiles = ContentFilesUnder(db.Root).ToList();
        files += contentFiles.Count;
        foreach (var path in contentFiles)
        {
            if (checkedScenes.Contains(path) || session.Holds(path)) continue;
            try
            {
                switch (ContentPaths.Kind(path))
                {
                    case ContentPaths.SceneExtension: checkedScenes.Add(path); CheckScene(session, path); break;
                    case ContentPaths.TemplateExtension: session.GetTemplate(path, null, requireComplete: true); break;
                    case ContentPaths.AssetExtension: session.GetAsset(path, null); break;
                }
            }
            catch (ContentException e) { faults.Add(e); }
        }

        foreach (var clip in db.Clips())
        {
            files++;
            if (AudioClip.CheckFile(clip.FullPath, clip.Path) is { } wrong) faults.Add(new ContentException(clip.Path, 0, 0, "$", wrong));
        }
        foreach (var font in Directory.EnumerateFiles(db.Root, "*", SearchOption.AllDirectories)
                     .Where(f => FontExtensions.Contains(Path.GetExtension(f).ToLowerInvariant())))
        {
            files++;
            var path = Path.GetRelativePath(db.Root, font).Replace(Path.DirectorySeparatorChar, '/');
            if (CheckFont(font, path) is { } wrong) faults.Add(new ContentException(path, 0, 0, "$", wrong));
        }

        var sorted = faults.All.OrderBy(f => f.File, StringComparer.Ordinal).ThenBy(f => f.Line).ThenBy(f => f.Column).ToList();
        return new ContentCheckResult(sorted, files);
    }

    private static void CheckScene(ContentLoadSession session, string path)
    {
        try
        {
            var builder = EntityBuilder.ForScene(session, session.ReadFile(path, null));
            builder.RunStructure();
            builder.RunFields();
        }
        catch (ContentException e) { session.Faults!.Add(e); }
    }

    /// <summary>Every scene, template and data-asset file under the root, by its content path, in a stable order.</summary>
    private static IEnumerable<string> ContentFilesUnder(string root) =>
        Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(p => ContentPaths.Kind(p) != null)
            .OrderBy(p => p, StringComparer.Ordinal);

    private static string? CheckFont(string fullPath, string path)
    {
        MediaCheck.ReadFont(fullPath, path, out var reason);
        return reason.Length == 0 ? null : reason;
    }
}
