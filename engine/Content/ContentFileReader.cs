namespace Pellor.Engine;

/// <summary>
/// Reads the bytes of a content file, and only of a plain file of a sane size: a pipe or a device
/// put in the content folder would otherwise block the load for ever or fill the memory.
/// </summary>
internal static class ContentFileReader
{
    /// <summary>The file's bytes, or null and the reason (naming <paramref name="path"/>) it cannot be read.</summary>
    public static byte[]? TryRead(string fullPath, string path, out string? reason)
    {
        reason = null;
        long cap = ContentLimits.MaxBytesFor(path);
        try
        {
            // A pipe would block the open until something writes to it, a device never end: the
            // kind is looked at before the file is opened.
            var kind = RegularFile.KindOf(fullPath);
            if (kind == FileKind.Missing) { reason = $"the file '{path}' does not exist under the content root"; return null; }
            if (kind != FileKind.Regular) { reason = $"'{path}' is not a plain file ({RegularFile.Describe(kind)}); content is read from plain files only"; return null; }
            using var stream = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (stream.Length > cap) { reason = TooLarge(path, cap); return null; }
            // Read the size the file had when it was opened, never more: one that grows meanwhile
            // (or lies about its size) cannot fill the memory.
            var buffer = new byte[stream.Length];
            int total = 0, n;
            while (total < buffer.Length && (n = stream.Read(buffer, total, buffer.Length - total)) > 0) total += n;
            if (stream.ReadByte() >= 0) { reason = $"'{path}' changed while it was read; save it and load again"; return null; }
            return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"the file '{path}' cannot be read: {e.Message}";
            return null;
        }
    }

    private static string TooLarge(string path, long cap) =>
        $"'{path}' is larger than {cap >> 20} MiB, the most a file of its kind may hold; split it (templates placed by the scene)";
}
