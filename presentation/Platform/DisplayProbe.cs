namespace Pellor.Presentation.Platform;

/// <summary>
/// Looks for an X display before the window library (raylib) is asked for a window: raylib does
/// not survive a window creation that fails (it goes on drawing through GL entry points it never
/// got, and the process dies), so every reason it could fail is looked for first, here and in
/// <see cref="GlProbe"/>. The window tests ask the same questions to decide whether they can run.
/// </summary>
/// <remarks>
/// An X server resets itself when its last client leaves (Xvfb does, unless started with
/// -noreset), and a connection made during that reset is dropped. Closing a window can be that
/// last leave, so the next window's connection would race the reset. The first connection that
/// finds a display is therefore kept open for the rest of the process: with it the server never
/// sees its last client go while this process runs.
/// </remarks>
public static class DisplayProbe
{
    private static readonly Dictionary<string, IntPtr> Held = new();

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why.</summary>
    public static bool HasDisplay(out string reason) => HasDisplay(null, out reason);

    /// <summary>As <see cref="HasDisplay(out string)"/> for the X display <paramref name="display"/> (null: the DISPLAY variable).</summary>
    public static bool HasDisplay(string? display, out string reason)
    {
        reason = "";
        if (!X11.Used) return true;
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
            lock (Held)
            {
                if (Held.ContainsKey(display)) return true;
                // A server that has just started or is resetting drops connections: ask a few times.
                for (int attempt = 0; ; attempt++)
                {
                    var dpy = X11.XOpenDisplay(display);
                    if (dpy != IntPtr.Zero) { Held[display] = dpy; return true; }
                    if (attempt == 4) break;
                    Thread.Sleep(250);
                }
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
}
