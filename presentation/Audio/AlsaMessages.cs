using System.Runtime.InteropServices;

namespace Pellor.Presentation.Audio;

/// <summary>
/// On Linux the audio library's ALSA backend prints a page of its own errors to stderr when a
/// machine has no sound card (a server, CI, a virtual display). Those say nothing the one "no
/// audio device" line does not, so ALSA is given a handler that drops them. Where ALSA is not
/// installed there is nothing to quiet.
/// </summary>
internal static unsafe class AlsaMessages
{
    private static bool _quieted;

    public static void Quiet()
    {
        if (_quieted || !OperatingSystem.IsLinux()) return;
        _quieted = true;
        try { snd_lib_error_set_handler((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Drop); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }

    // ALSA's handler is variadic (file, line, function, err, fmt, ...); one that reads none of the
    // trailing arguments may be declared with the fixed ones only.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void Drop(nint file, int line, nint function, int err, nint fmt) { }

    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(nint handler);
}
