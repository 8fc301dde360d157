using System.Runtime.InteropServices;

namespace Pellor.Presentation.Platform;

/// <summary>The few Xlib and GLX entry points the display and GL probes call (Linux and BSD only).</summary>
internal static unsafe class X11
{
    private const string Xlib = "libX11.so.6";
    // The GL library stays loaded once called: raylib's GL entry points, taken from it at the
    // first window, keep pointing at live code when a later window is made and torn down.
    private const string Gl = "libGL.so.1";

    [DllImport(Xlib)] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Xlib)] public static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Xlib)] public static extern int XCloseDisplay(IntPtr display);
    [DllImport(Xlib)] public static extern int XDefaultScreen(IntPtr display);
    [DllImport(Xlib)] public static extern IntPtr XRootWindow(IntPtr display, int screen);
    [DllImport(Xlib)] public static extern int XFree(IntPtr data);
    [DllImport(Xlib)] public static extern int XSync(IntPtr display, int discard);
    [DllImport(Xlib)] public static extern IntPtr XCreateColormap(IntPtr display, IntPtr window, IntPtr visual, int alloc);
    [DllImport(Xlib)] public static extern int XFreeColormap(IntPtr display, IntPtr colormap);
    [DllImport(Xlib)] public static extern IntPtr XCreateWindow(IntPtr display, IntPtr parent, int x, int y, uint width, uint height,
        uint borderWidth, int depth, uint windowClass, IntPtr visual, ulong valueMask, byte* attributes);
    [DllImport(Xlib)] public static extern int XDestroyWindow(IntPtr display, IntPtr window);
    [DllImport(Xlib)] public static extern delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [DllImport(Gl)] public static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
    [DllImport(Gl)] public static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);
    [DllImport(Gl)] public static extern IntPtr glXGetVisualFromFBConfig(IntPtr display, IntPtr config);
    [DllImport(Gl)] public static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport(Gl)] public static extern int glXMakeCurrent(IntPtr display, IntPtr drawable, IntPtr context);
    [DllImport(Gl)] public static extern void glXDestroyContext(IntPtr display, IntPtr context);
    [DllImport(Gl)] public static extern IntPtr glGetString(int name);

    public const int GlVersion = 0x1F02;

    /// <summary>Whether this platform's windows go through X11 (elsewhere the probes have nothing to check).</summary>
    public static bool Used => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
}
