using Pellor.Engine;

namespace Pellor.App;

/// <summary>
/// Checks before a capture runs that its PNG can be written, so that a bad path is a usage error
/// at once rather than a failure after every frame of the capture. It leaves nothing on disk.
/// </summary>
internal static class ScreenshotTarget
{
    /// <summary>Null when a file can be written at <paramref name="path"/>; otherwise why not.</summary>
    public static string? Check(string path)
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
        // folders below it are made when the capture is saved).
        var dir = Path.GetDirectoryName(full);
        while (dir != null && RegularFile.KindOf(dir) == FileKind.Missing) dir = Path.GetDirectoryName(dir);
        if (dir == null) return $"no folder of '{full}' exists";
        if (RegularFile.KindOf(dir) != FileKind.Directory) return $"'{dir}' is not a folder";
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
