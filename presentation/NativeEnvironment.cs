using System.Runtime.InteropServices;

namespace Pellor.Presentation;

/// <summary>
/// Sets a variable in the C library's environment. .NET keeps its own copy on Unix, so a
/// variable set through <see cref="Environment"/> never reaches native libraries such as GLFW.
/// </summary>
internal static class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsWindows()) return;
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"could not set {name} for the window library");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);
}
