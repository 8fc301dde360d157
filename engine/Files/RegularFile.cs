using System.Runtime.InteropServices;

namespace Pellor.Engine;

/// <summary>What a path names on disk, links followed.</summary>
public enum FileKind { Missing, Regular, Directory, Other }

/// <summary>
/// Reads files that must be plain files of bounded size. Opening a FIFO blocks until something
/// writes to it and a device such as /dev/zero never ends, so a path is looked at before it is
/// opened, and no read takes more than its cap.
/// </summary>
public static class RegularFile
{
    /// <summary>What <paramref name="path"/> names (a link counts as what it points at).</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsWindows()) return KindFromAttributes(path);
        return KindFromStat(path);
    }

    /// <summary>A short description of a kind, for messages ("a directory", "not a regular file").</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Directory => "a directory",
        _ => "not a regular file (a pipe, socket or device)",
    };

    /// <summary>
    /// The whole content of the regular file at <paramref name="path"/>. Throws
    /// <see cref="FileNotFoundException"/> when it is missing and <see cref="FileRefusedException"/>
    /// when it is not a regular file or holds more than <paramref name="maxBytes"/> bytes.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength);
        var kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"'{path}' does not exist", path);
        if (kind != FileKind.Regular) throw new FileRefusedException($"'{path}' is {Describe(kind)}");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        // The length seen at open is only a hint (the file may grow while it is read): the read is bounded too.
        long length = fs.Length;
        if (length > maxBytes) throw TooLarge(path, length, maxBytes);
        using var content = new MemoryStream((int)length);
        var chunk = new byte[64 * 1024];
        for (int n; (n = fs.Read(chunk, 0, chunk.Length)) > 0;)
        {
            if (content.Length + n > maxBytes) throw TooLarge(path, content.Length + n, maxBytes);
            content.Write(chunk, 0, n);
        }
        return content.ToArray();
    }

    private static FileRefusedException TooLarge(string path, long size, long maxBytes) =>
        new($"'{path}' is too large ({size} bytes or more; at most {maxBytes} bytes are read)");

    private static FileKind KindFromAttributes(string path)
    {
        try
        {
            var attributes = File.GetAttributes(path);
            if (attributes.HasFlag(FileAttributes.Directory)) return FileKind.Directory;
            if (attributes.HasFlag(FileAttributes.Device)) return FileKind.Other;
            return FileKind.Regular;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return FileKind.Missing; }
    }

    // .NET's own native shim, present wherever the runtime runs on Unix: its status record is the
    // same on every architecture and its mode bits are the POSIX ones, unlike libc's struct stat.
    // Only the mode (the record's second 32-bit field) is read; the buffer is larger than the record.
    private const int S_IFMT = 0xF000, S_IFDIR = 0x4000, S_IFREG = 0x8000;
    private const int StatusBufferBytes = 512;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern unsafe int NativeStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    private static unsafe FileKind KindFromStat(string path)
    {
        byte* status = stackalloc byte[StatusBufferBytes];
        if (NativeStat(path, status) != 0)
        {
            // Missing, or a component of the path is not a folder; anything else (a permission
            // refusal) leaves the open to report it.
            int errno = Marshal.GetLastPInvokeError();
            const int ENOENT = 2, ENOTDIR = 20;
            return errno is ENOENT or ENOTDIR ? FileKind.Missing : FileKind.Regular;
        }
        int mode = *(int*)(status + sizeof(int));
        return (mode & S_IFMT) switch
        {
            S_IFREG => FileKind.Regular,
            S_IFDIR => FileKind.Directory,
            _ => FileKind.Other,
        };
    }
}

/// <summary>A file that is refused before it is read: not a regular file, or larger than its cap.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string message) : base(message) { }
}
