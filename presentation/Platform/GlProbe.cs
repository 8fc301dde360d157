using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pellor.Presentation.Platform;

/// <summary>
/// Makes, on a hidden 1×1 window, the kind of GL context raylib asks for (OpenGL 3.3 core,
/// double-buffered RGB with a depth buffer) and drops it again, so that a display without a
/// usable GL is found before raylib is asked for its window (which it would not survive).
/// X errors met on the way are counted, not left to Xlib's default handler (which exits).
/// </summary>
public static unsafe class GlProbe
{
    private static readonly object Gate = new();
    private static int _xErrors;

    // Displays whose GL has made a context once; the answer does not change in a process (the probe takes tens of milliseconds).
    private static readonly HashSet<string> Usable = new();

    /// <summary>True when the display named by DISPLAY can make raylib's GL context; otherwise <paramref name="reason"/> says why.</summary>
    public static bool CanMakeContext(out string reason)
    {
        reason = "";
        if (!X11.Used) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        try
        {
            lock (Gate)
            {
                if (Usable.Contains(display)) return true;
                if (!Probe(out reason)) return false;
                Usable.Add(display);
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the OpenGL library (libGL.so.1) is missing";
            return false;
        }
    }

    /// <summary>Whether the display offers a 4× multisampled configuration of the same kind.</summary>
    public static bool OffersMsaa()
    {
        if (Environment.GetEnvironmentVariable("PELLOR_NO_MSAA") is { Length: > 0 }) return false;
        if (!X11.Used) return true;
        try
        {
            var dpy = X11.XOpenDisplay(IntPtr.Zero);
            if (dpy == IntPtr.Zero) return false;
            try
            {
                var configs = X11.glXChooseFBConfig(dpy, X11.XDefaultScreen(dpy), Attributes(samples: 4), out int count);
                if (configs != IntPtr.Zero) X11.XFree(configs);
                return count > 0;
            }
            finally { X11.XCloseDisplay(dpy); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    private static int[] Attributes(int samples)
    {
        var list = new List<int>
        {
            0x8012, 1,         // GLX_X_RENDERABLE
            0x8010, 1,         // GLX_DRAWABLE_TYPE: window
            0x8011, 1,         // GLX_RENDER_TYPE: RGBA
            5, 1,              // GLX_DOUBLEBUFFER
            8, 8, 9, 8, 10, 8, // red, green, blue sizes
            12, 24,            // GLX_DEPTH_SIZE
        };
        if (samples > 0) list.AddRange(new[] { 100000, 1, 100001, samples });   // GLX_SAMPLE_BUFFERS, GLX_SAMPLES
        list.Add(0);
        return list.ToArray();
    }

    private static bool Probe(out string reason)
    {
        var dpy = X11.XOpenDisplay(IntPtr.Zero);
        if (dpy == IntPtr.Zero) { reason = "the display cannot be opened"; return false; }
        IntPtr configs = IntPtr.Zero, visualInfo = IntPtr.Zero, colormap = IntPtr.Zero, window = IntPtr.Zero, context = IntPtr.Zero;
        _xErrors = 0;
        var previous = X11.XSetErrorHandler(&OnXError);
        try
        {
            if (X11.glXQueryExtension(dpy, out _, out _) == 0) { reason = "the display offers no OpenGL (no GLX extension)"; return false; }
            int screen = X11.XDefaultScreen(dpy);
            configs = X11.glXChooseFBConfig(dpy, screen, Attributes(samples: 0), out int count);
            if (configs == IntPtr.Zero || count == 0) { reason = "the display offers no double-buffered RGB configuration with a depth buffer"; return false; }
            var config = Marshal.ReadIntPtr(configs);
            visualInfo = X11.glXGetVisualFromFBConfig(dpy, config);
            if (visualInfo == IntPtr.Zero) { reason = "the display's GL configuration has no X visual"; return false; }
            var visual = Marshal.ReadIntPtr(visualInfo);          // XVisualInfo.visual
            int depth = Marshal.ReadInt32(visualInfo, 20);        // XVisualInfo.depth
            var root = X11.XRootWindow(dpy, screen);
            colormap = X11.XCreateColormap(dpy, root, visual, 0);
            byte* attributes = stackalloc byte[112];              // XSetWindowAttributes
            new Span<byte>(attributes, 112).Clear();
            *(IntPtr*)(attributes + 96) = colormap;               // .colormap
            const ulong CWBorderPixel = 1 << 3, CWColormap = 1 << 13;
            window = X11.XCreateWindow(dpy, root, 0, 0, 1, 1, 0, depth, 1 /* InputOutput */, visual, CWBorderPixel | CWColormap, attributes);

            var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)X11.glXGetProcAddressARB("glXCreateContextAttribsARB");
            if (create == null) { reason = "the GL driver cannot make versioned contexts (no GLX_ARB_create_context)"; return false; }
            int* contextAttributes = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 };   // version 3.3, core profile
            context = create(dpy, config, IntPtr.Zero, 1, contextAttributes);
            X11.XSync(dpy, 0);
            if (context == IntPtr.Zero || _xErrors > 0) { reason = "the GL driver cannot make an OpenGL 3.3 core context"; return false; }
            if (X11.glXMakeCurrent(dpy, window, context) == 0 || X11.glGetString(X11.GlVersion) == IntPtr.Zero)
            {
                reason = "the GL context cannot be made current";
                return false;
            }
            reason = "";
            return true;
        }
        finally
        {
            if (context != IntPtr.Zero)
            {
                X11.glXMakeCurrent(dpy, IntPtr.Zero, IntPtr.Zero);
                X11.glXDestroyContext(dpy, context);
            }
            if (window != IntPtr.Zero) X11.XDestroyWindow(dpy, window);
            if (colormap != IntPtr.Zero) X11.XFreeColormap(dpy, colormap);
            if (visualInfo != IntPtr.Zero) X11.XFree(visualInfo);
            if (configs != IntPtr.Zero) X11.XFree(configs);
            X11.XSync(dpy, 0);
            X11.XSetErrorHandler(previous);
            X11.XCloseDisplay(dpy);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        Interlocked.Increment(ref _xErrors);
        return 0;
    }
}
