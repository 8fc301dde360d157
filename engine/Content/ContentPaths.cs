namespace Pellor.Engine;

/// <summary>
/// Checks that a path written in content names a file inside the content root: relative, with '/'
/// separators, no "." or ".." steps, and no symbolic link that leads out of the root.
/// </summary>
internal static class ContentPaths
{
    public const string SceneExtension = ".scene.json";
    public const string TemplateExtension = ".template.json";
    public const string AssetExtension = ".asset.json";

    /// <summary>Null when <paramref name="path"/> is acceptable, else the reason it is refused.</summary>
    public static string? Check(string root, string path, out string fullPath)
    {
        // Stays empty for a path refused on its text; later refusals leave it filled, so callers
        // must go by the returned reason.
        fullPath = "";
        if (string.IsNullOrWhiteSpace(path)) return "the path is empty";
        if (path.Contains('\\')) return $"'{path}' uses '\\'; paths under the content root use '/'";
        if (path.Contains('\0') || path.Contains(':')) return $"'{path}' is not a path under the content root";
        if (path.StartsWith('/') || Path.IsPathRooted(path) || path.StartsWith('~'))
            return $"'{path}' is an absolute path; content may only name files inside the content root, by a path relative to it";
        var segments = path.Split('/');
        foreach (var s in segments)
        {
            if (s == "..") return $"'{path}' leaves the content root ('..'); content may only name files inside it";
            if (s.Length == 0 || s == ".") return $"'{path}' has an empty or '.' step; write the plain path under the content root";
        }
        string rootFull = Path.GetFullPath(root);
        fullPath = Path.GetFullPath(Path.Combine(rootFull, path));
        if (!IsInside(rootFull, fullPath)) return $"'{path}' is outside the content root";

        // A link anywhere on the way may point out of the root.
        string realRoot = RealPath(rootFull);
        string current = rootFull;
        foreach (var s in segments)
        {
            current = Path.Combine(current, s);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            // A step that does not exist is passed over: a missing file is not refused here but
            // reported by ContentFileReader.
            if (!info.Exists || info.LinkTarget == null) continue;
            FileSystemInfo? target;
            try { target = info.ResolveLinkTarget(returnFinalTarget: true); }
            catch (IOException) { return $"'{path}' goes through a symbolic link that cannot be followed"; }
            if (target == null || !IsInside(realRoot, RealPath(target.FullName)))
                return $"'{path}' goes through a symbolic link that leads outside the content root";
        }
        return null;
    }

    private static string RealPath(string full)
    {
        try
        {
            var info = Directory.Exists(full) ? (FileSystemInfo)new DirectoryInfo(full) : new FileInfo(full);
            if (info.LinkTarget != null) return Path.GetFullPath(info.ResolveLinkTarget(true)?.FullName ?? full);
        }
        catch (IOException) { }
        return full;
    }

    private static bool IsInside(string root, string full)
    {
        // The added separator keeps out siblings that share the prefix: with the root
        // /game/content, /game/content2/a does not start with /game/content/. The root itself
        // counts as outside too.
        var r = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal);
    }

    /// <summary>
    /// " (did you mean 'X'?)" for a file named by content that is not there: the nearest path of a
    /// file of the same kind under the root, by its folder and name; "" when none is near.
    /// </summary>
    public static string SuggestFile(string root, string path)
    {
        var kind = Kind(path);
        if (kind == null || !Directory.Exists(root)) return "";
        var rootFull = Path.GetFullPath(root);
        var known = Directory.EnumerateFiles(rootFull, "*" + kind, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(rootFull, f).Replace(Path.DirectorySeparatorChar, '/'));
        return Suggestions.DidYouMean(path, known);
    }

    /// <summary>The content kind a path's ending names (".template.json", ...), or null.</summary>
    public static string? Kind(string path)
    {
        foreach (var ext in new[] { SceneExtension, TemplateExtension, AssetExtension })
            if (path.EndsWith(ext, StringComparison.Ordinal)) return ext;
        return null;
    }

    /// <summary>"scenes/Start.scene.json" → "Start".</summary>
    public static string NameOf(string path)
    {
        var file = path[(path.LastIndexOf('/') + 1)..];
        // The longer endings come before ".json", else "Start.scene.json" would give
        // "Start.scene".
        foreach (var ext in new[] { SceneExtension, TemplateExtension, AssetExtension, ".json" })
            if (file.EndsWith(ext, StringComparison.Ordinal)) return file[..^ext.Length];
        return file;
    }
}
