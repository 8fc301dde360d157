using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Pellor.Engine;

/// <summary>
/// Writes a file whole or not at all: the bytes go into a temporary file beside it, are flushed to
/// the disk, and the temporary file is renamed over it, so a reader (or a crash) sees the old file
/// or the new one, never a mix. A path that is a symbolic link is written through to the file it
/// points at, and the link stays.
/// </summary>
public static class AtomicFile
{
    /// <summary>How long a temporary file must have been left alone before it counts as abandoned.</summary>
    public static readonly TimeSpan StaleTemporaryAge = TimeSpan.FromSeconds(10);

    // A save writes ".<file name>.<8 hex digits>.tmp" beside the file. Recordings of earlier builds
    // wrote ".<file name>.tmp-<32 hex digits>": those are cleared too.
    private const string TemporarySuffix = ".tmp";
    private const string OlderTemporaryInfix = ".tmp-";

    /// <summary>The file a write of <paramref name="path"/> lands in: the final target of a link, else the path itself.</summary>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        try
        {
            var info = new FileInfo(full);
            if (info.LinkTarget == null) return full;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? full;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return full; // a link loop or an unreadable link: the write reports its own fault
        }
    }

    /// <summary>
    /// Replaces <paramref name="path"/> (through a link, its target) with <paramref name="bytes"/>.
    /// Throws <see cref="IOException"/> saying which step failed; then the old file is untouched
    /// and no temporary file stays. <paramref name="sync"/> stands in for the flush to disk in tests
    /// (it returns the error number, 0 for success).
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Func<FileStream, int>? sync = null)
    {
        var target = Target(path);
        var dir = Path.GetDirectoryName(target)!;
        var temp = Path.Combine(dir, TemporaryPrefix(target) + Guid.NewGuid().ToString("N")[..8] + TemporarySuffix);
        bool renamed = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: false);
                int error = (sync ?? FlushToDisk)(fs);
                // The runtime's own flush passes over some errors; any error here means the bytes may
                // not be on the disk, and renaming would put a file that may be lost in place of a good one.
                if (error != 0) throw new IOException($"the data could not be flushed to the disk (error {error}: {Marshal.GetPInvokeErrorMessage(error)}); the old file is kept");
            }
            File.Move(temp, target, overwrite: true);
            renamed = true;
        }
        finally
        {
            if (!renamed) try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when the
    /// process was ended mid-write: only this file's own pattern, only in its folder, only regular
    /// files, and only those left alone for <see cref="StaleTemporaryAge"/>, so that a write under
    /// way in another process keeps its file. <paramref name="warn"/> hears of one that cannot be removed.
    /// </summary>
    public static void RemoveAbandonedTemporaries(string path, Action<string> warn)
    {
        var target = Target(path);
        var dir = Path.GetDirectoryName(target)!;
        var prefix = TemporaryPrefix(target);
        try
        {
            if (!Directory.Exists(dir)) return;
            var now = DateTime.UtcNow;
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*", SearchOption.TopDirectoryOnly))
            {
                if (!IsTemporaryName(Path.GetFileName(file), prefix) || RegularFile.KindOf(file) != FileKind.Regular) continue;
                if (now - File.GetLastWriteTimeUtc(file) < StaleTemporaryAge) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    warn($"a temporary file of an interrupted save could not be removed ('{file}': {e.Message})");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be listed keeps its temporaries; reading and writing report their own faults.
        }
    }

    private static string TemporaryPrefix(string target) => "." + Path.GetFileName(target) + ".";

    internal static bool IsTemporaryName(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal)) return false;
        var rest = name.AsSpan(prefix.Length);
        if (rest.Length == 8 + TemporarySuffix.Length && rest.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return IsLowerHex(rest[..8]);
        // ".<name>.tmp-<guid>": the prefix's final dot is the one before "tmp-".
        var older = OlderTemporaryInfix.AsSpan(1);
        return rest.Length == older.Length + 32 && rest.StartsWith(older, StringComparison.Ordinal) && IsLowerHex(rest[older.Length..]);
    }

    private static bool IsLowerHex(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
    }

    private static int FlushToDisk(FileStream file)
    {
        // Windows' own flush reports every error it meets (an IOException).
        if (OperatingSystem.IsWindows()) { file.Flush(flushToDisk: true); return 0; }
        return NativeFileSync(file.SafeFileHandle) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    // .NET's native shim, present wherever the runtime runs on Unix (see RegularFile).
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FSync", SetLastError = true)]
    private static extern int NativeFileSync(SafeFileHandle fd);
}
