using System.Diagnostics;
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Audio;
using Pellor.Presentation;
using Pellor.Presentation.Audio;
using Raylib_cs;

namespace Pellor.Bench;

/// <summary>
/// Frame time of a level played in the window with sound on against the same frames with sound
/// off (the silent output), in one run: a shipped arena, its camera and light, and a fight's
/// worth of effects spawned from the shipped effect templates (a shot every frame, cycling the
/// four weapons, a hit every 4th frame, a burst, pop, crack or chime every 15th; each removed
/// after a second): about 80 sounds a second, more than a real fight. Blocks of frames alternate
/// on and off so that drift of the machine hits both alike. Needs an audio device: under xvfb
/// use a null sink (ALSA's "null" PCM or a PulseAudio null sink; see the notes of the sound work).
/// Run: xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench -- sound [frames]
/// </summary>
public static class SoundBenchmarks
{
    private const int Width = 1280, Height = 720;
    private static readonly string[] Shots = { "MuzzleFlash", "MuzzleFlashUzi", "MuzzleFlashPP19", "MuzzleFlashBazooka" };
    private static readonly string[] Rare = { "Death", "CubeExplosion", "CrateBreak", "Heal" };

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        using var runtime = new Runtime(1);
        var content = ContentDatabase.Open(runtime, BenchKit.ContentRoot(), BenchKit.GameTypes());
        runtime.Spawn(content.LoadTemplate("levels/Level07.template.json"), Vector3.Zero, Quaternion.Identity);
        var cam = runtime.CreateEntity("Camera");
        cam.Transform.Position = new Vector3(0, 14, -12);
        cam.Transform.Rotation = MathX.Euler(55, 0, 0);
        cam.AddComponent<Camera>();
        var sun = runtime.CreateEntity("Sun");
        sun.Transform.Rotation = MathX.Euler(50, -30, 0);
        sun.AddComponent<Light>().Intensity = 0.6f;
        var shots = Shots.Select(n => content.LoadTemplate($"effects/{n}.template.json")).ToArray();
        var blood = content.LoadTemplate("effects/Blood.template.json");
        var rare = Rare.Select(n => content.LoadTemplate($"effects/{n}.template.json")).ToArray();

        using var host = WindowHost.TryOpen(new WindowOptions { Width = Width, Height = Height, Vsync = false, Title = "sound bench" }, out var error);
        if (host == null) { Console.Error.WriteLine(error); return 2; }
        using var audio = RaylibAudio.Open(runtime);
        if (audio == null)
        {
            Console.Error.WriteLine("no audio device: sound on and off would be the same silent frames. Give the run a null sink (see the sound notes).");
            return 2;
        }
        Raylib.SetTargetFPS(0);
        var system = AudioSystem.Of(runtime);
        var timed = new TimedOutput(audio);
        int frame = 0;
        void Frame()
        {
            var at = new Vector3(((frame * 7) % 17) - 8, 1, ((frame * 5) % 13) - 4);
            runtime.Remove(runtime.Spawn(shots[frame % shots.Length], at, Quaternion.Identity), 1f);
            if (frame % 4 == 0) runtime.Remove(runtime.Spawn(blood, at, Quaternion.Identity), 1f);
            if (frame % 15 == 0) runtime.Remove(runtime.Spawn(rare[(frame / 15) % rare.Length], at, Quaternion.Identity), 1f);
            frame++;
            runtime.Step(1 / 60f);
            long t = Stopwatch.GetTimestamp();
            audio.Update(windowPaused: false);
            if (system.Output == timed) timed.Ticks += Stopwatch.GetTimestamp() - t;
            Raylib.BeginDrawing();
            host.World.Draw(runtime, Width, Height);
            Raylib.EndDrawing();
        }

        var on = new List<double>();
        var off = new List<double>();
        system.Output = audio;
        BenchKit.Measure(Frame, 60);
        system.Output = SilentAudio.Instance;
        BenchKit.Measure(Frame, 60);
        const int blocks = 10;
        for (int b = 0; b < blocks; b++)
        {
            system.Output = timed;
            on.AddRange(BenchKit.Measure(Frame, frames / blocks / 2));
            system.Output = SilentAudio.Instance;
            off.AddRange(BenchKit.Measure(Frame, frames / blocks / 2));
        }
        system.Output = SilentAudio.Instance;
        long before = GC.GetAllocatedBytesForCurrentThread();
        BenchKit.Measure(Frame, 120);
        long allocatedOff = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        system.Output = audio;
        before = GC.GetAllocatedBytesForCurrentThread();
        int started = audio.Started;
        BenchKit.Measure(Frame, 120);
        long allocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;

        double mOn = BenchKit.Median(on), mOff = BenchKit.Median(off);
        double soundUs = Stopwatch.GetElapsedTime(0, timed.Ticks).TotalMilliseconds * 1000 / on.Count;
        Console.WriteLine(FormattableString.Invariant($"frames={on.Count} each; sounds started={audio.Started} dropped at the voice cap={audio.Dropped}"));
        Console.WriteLine(FormattableString.Invariant($"sound on : median {mOn:F3} ms/frame, mean {on.Average():F3}"));
        Console.WriteLine(FormattableString.Invariant($"sound off: median {mOff:F3} ms/frame, mean {off.Average():F3}"));
        Console.WriteLine(FormattableString.Invariant($"time in the sound output (plays and the per-frame update), mean {soundUs:F1} us/frame ({soundUs / 10 / mOn:F2} % of the median frame)"));
        Console.WriteLine(FormattableString.Invariant($"ratio on/off: {mOn / mOff:F3} (goal: within noise, about 1.00 +- 0.05)"));
        Console.WriteLine(FormattableString.Invariant($"allocated per frame (spawning the effects included): sound on {allocated} bytes, off {allocatedOff} bytes; {audio.Started - started} sounds started in 120 frames"));
        return 0;
    }

    /// <summary>The device's output, timing each play.</summary>
    private sealed class TimedOutput : IAudioService
    {
        private readonly IAudioService _inner;
        public long Ticks;
        public TimedOutput(IAudioService inner) => _inner = inner;
        public bool IsAudible => _inner.IsAudible;

        public void Play(in SoundRequest request)
        {
            long t = Stopwatch.GetTimestamp();
            _inner.Play(request);
            Ticks += Stopwatch.GetTimestamp() - t;
        }
    }
}
