using System.Runtime.InteropServices;

namespace Pellor.Presentation;

/// <summary>
/// Looks for a display and for a multisampled GL configuration before raylib is asked for a
/// window: raylib does not survive a failed window creation (it crashes the process), so the
/// "retry without MSAA" is decided here, up front, with the same question GLX will be asked.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why.</summary>
    public static bool HasDisplay(out string reason) => HasDisplay(null, out reason);

    /// <summary>As <see cref="HasDisplay(out string)"/> for the X display <paramref name="display"/> (null: the DISPLAY variable).</summary>
    public static bool HasDisplay(string? display, out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        display ??= Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
                ? "only a Wayland display is set (DISPLAY is empty); the window needs X11 or XWayland"
                : "there is no display (DISPLAY is not set)";
            return false;
        }
        try
        {
            // A virtual server that has just started can refuse the first connection under load:
            // ask a few times before concluding there is no display.
            for (int attempt = 0; ; attempt++)
            {
                var dpy = XOpenDisplay(display);
                if (dpy != IntPtr.Zero) { XCloseDisplay(dpy); return true; }
                if (attempt == 4) break;
                Thread.Sleep(250);
            }
            reason = $"the display '{display}' cannot be opened";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is missing";
            return false;
        }
    }

    /// <summary>Whether the display offers a 4× multisampled, double-buffered GL configuration.</summary>
    public static bool SupportsMsaa()
    {
        if (Environment.GetEnvironmentVariable("PELLOR_NO_MSAA") is { Length: > 0 }) return false;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        try
        {
            var dpy = XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return false;
            try
            {
                int[] attribs =
                {
                    0x8012, 1,        // GLX_X_RENDERABLE
                    0x8010, 1,        // GLX_DRAWABLE_TYPE: window
                    0x8011, 1,        // GLX_RENDER_TYPE: RGBA
                    5, 1,             // GLX_DOUBLEBUFFER
                    8, 8, 9, 8, 10, 8, // red, green, blue sizes
                    12, 24,           // GLX_DEPTH_SIZE
                    100000, 1,        // GLX_SAMPLE_BUFFERS
                    100001, 4,        // GLX_SAMPLES
                    0,
                };
                var configs = glXChooseFBConfig(dpy, XDefaultScreen(dpy), attribs, out int count);
                if (configs != IntPtr.Zero) XFree(configs);
                return count > 0;
            }
            finally { XCloseDisplay(dpy); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libGL.so.1")] private static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attribs, out int count);
}
