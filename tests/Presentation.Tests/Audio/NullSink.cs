using System.Runtime.InteropServices;

namespace Pellor.Presentation.Tests.Audio;

/// <summary>
/// Points the audio library at ALSA's null device (a sink that plays into nothing at the device's
/// own pace) before the first device is opened in this process, so backend tests run with a real
/// device on machines without a sound card and never make a sound on ones with one.
/// </summary>
internal static class NullSink
{
    private static readonly object Lock = new();
    private static bool? _available;

    public static bool Available
    {
        get
        {
            lock (Lock)
            {
                if (_available is bool known) return known;
                _available = OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libasound.so.2", out _) && File.Exists("/usr/share/alsa/alsa.conf");
                if (_available == true)
                {
                    var conf = Path.Combine(Path.GetTempPath(), "pellor-alsa-null.conf");
                    File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
                    NativeEnvironment.Set("ALSA_CONFIG_PATH", "/usr/share/alsa/alsa.conf:" + conf);
                    NativeEnvironment.Set("PULSE_SERVER", "unix:/nonexistent/pellor-test");   // no sound server either
                }
                return _available.Value;
            }
        }
    }
}

/// <summary>A test that needs an audio device: skipped where ALSA's null device cannot be had.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (!NullSink.Available) Skip = "needs ALSA (libasound2) for its null audio device";
    }
}

/// <summary>raylib holds one audio device per process: backend tests run one at a time.</summary>
[CollectionDefinition("Audio", DisableParallelization = true)]
public sealed class AudioCollection { }
