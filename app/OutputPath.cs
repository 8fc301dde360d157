using Pellor.Engine;

namespace Pellor.App;

/// <summary>
/// Checks before a run that a file it will write at its end (a capture, a recording, a report) or
/// during it (a trace) can be written, so that a bad path is a usage error at once rather than a
/// failure after the whole run. It leaves nothing on disk: an existing file is neither created,
/// truncated nor changed, and the folder's write test is a file removed as it closes.
/// </summary>
internal static class OutputPath
{
    /// <summary>
    /// Null when a file can be written at <paramref name="path"/>; otherwise why not. With
    /// <paramref name="makesFolders"/> the folders on its path that do not exist yet are made when
    /// the file is saved; without, its folder must exist.
    /// </summary>
    public static string? Check(string path, bool makesFolders)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable path ({e.Message})";
        }
        switch (RegularFile.KindOf(full))
        {
            case FileKind.Directory: return $"'{full}' is a folder";
            case FileKind.Other: return $"'{full}' is not a regular file";
            case FileKind.Regular: // opened for writing, not truncated
                return CanOpen(full, FileMode.Open, FileOptions.None) is { } denied ? $"'{full}' cannot be written ({denied})" : null;
        }
        // The file is new: the nearest folder on its path that exists must take a new file (the
        // folders below it are made when the file is saved, if the writer makes them).
        var parent = Path.GetDirectoryName(full);
        var dir = parent;
        while (dir != null && RegularFile.KindOf(dir) == FileKind.Missing) dir = Path.GetDirectoryName(dir);
        if (dir == null) return $"no folder of '{full}' exists";
        if (RegularFile.KindOf(dir) != FileKind.Directory) return $"'{dir}' is not a folder";
        if (!makesFolders && dir != parent) return $"the folder '{parent}' does not exist";
        var probe = Path.Combine(dir, ".pellor-write-check-" + Guid.NewGuid().ToString("N"));
        return CanOpen(probe, FileMode.CreateNew, FileOptions.DeleteOnClose) is { } why ? $"nothing can be written in '{dir}' ({why})" : null;
    }

    private static string? CanOpen(string path, FileMode mode, FileOptions options)
    {
        try
        {
            using var _ = new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite, bufferSize: 1, options);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }
}
