using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Pellor.Engine;

/// <summary>
/// An advisory lock that processes sharing a folder's files take around a read-modify-write of
/// them. On Unix it is a lock on the folder itself, so it leaves no file behind; on Windows a lock
/// file in the folder, removed when the last holder closes it.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private readonly IntPtr _fd = -1;
    private readonly FileStream? _file;

    private FolderLock(IntPtr fd, FileStream? file) { _fd = fd; _file = file; }

    /// <summary>Takes the lock on <paramref name="folder"/>, waiting up to <paramref name="wait"/>; null when it cannot be had.</summary>
    public static FolderLock? TryAcquire(string folder, TimeSpan wait)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            var held = TryOnce(folder, out bool busy);
            if (held != null || !busy || clock.Elapsed >= wait) return held;
            Thread.Sleep(5);
        }
    }

    private static FolderLock? TryOnce(string folder, out bool busy)
    {
        busy = false;
        if (OperatingSystem.IsWindows())
        {
            try
            {
                var file = new FileStream(Path.Combine(folder, ".lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None,
                                          bufferSize: 1, FileOptions.DeleteOnClose);
                return new FolderLock(-1, file);
            }
            catch (IOException) { busy = true; return null; }
            catch (UnauthorizedAccessException) { return null; }
        }
        IntPtr fd = NativeOpen(folder, OpenReadOnly | OpenCloseOnExec, 0);
        if (fd == -1) return null;
        if (NativeFLock(fd, LockExclusive | LockNonBlocking) == 0) return new FolderLock(fd, null);
        const int EWOULDBLOCK = 11, EAGAIN_BSD = 35;
        int error = Marshal.GetLastPInvokeError();
        busy = error is EWOULDBLOCK or EAGAIN_BSD;
        NativeClose(fd);
        return null;
    }

    public void Dispose()
    {
        _file?.Dispose();
        if (_fd != -1) NativeClose(_fd); // closing releases the lock
    }

    // .NET's native shim (see RegularFile); its flags are its own, the same on every Unix.
    private const int OpenReadOnly = 0x0000, OpenCloseOnExec = 0x0010;
    private const int LockExclusive = 2, LockNonBlocking = 4;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Open", SetLastError = true)]
    private static extern IntPtr NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FLock", SetLastError = true)]
    private static extern int NativeFLock(IntPtr fd, int operation);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Close", SetLastError = true)]
    private static extern int NativeClose(IntPtr fd);
}
