using PellorFramework.Utility.UI;

namespace Pellor.App;

/// <summary>
/// The authoring preview of a phone (--authoring --sim PHONE): the safe areas simulate that phone,
/// and the window takes the phone's shape, scaled down to fit a desktop screen.
/// </summary>
internal static class PhonePreview
{
    /// <summary>The largest preview window: fits a 1920×1080 desktop with its title bar and task bar.</summary>
    public const int FitWidth = 1600, FitHeight = 900;

    public static readonly string Names = string.Join(", ",
        Enum.GetNames<SafeArea.SimDevice>().Where(n => n != nameof(SafeArea.SimDevice.None)));

    public static bool TryParse(string name, out SafeArea.SimDevice device) =>
        Enum.TryParse(name, ignoreCase: false, out device) && device != SafeArea.SimDevice.None && Enum.IsDefined(device);

    /// <summary>The phone's screen in pixels, in the orientation its simulation is meant for.</summary>
    public static (int Width, int Height) Pixels(SafeArea.SimDevice device)
    {
        var (w, h) = SafeArea.PortraitPixels(device);
        return SafeArea.IsLandscapeDevice(device) ? (h, w) : (w, h);
    }

    /// <summary>The phone's shape scaled down (never up) to fit the preview box.</summary>
    public static (int Width, int Height) WindowSize(SafeArea.SimDevice device)
    {
        var (w, h) = Pixels(device);
        double scale = Math.Min(1.0, Math.Min((double)FitWidth / w, (double)FitHeight / h));
        return ((int)Math.Round(w * scale), (int)Math.Round(h * scale));
    }

    /// <summary>
    /// Switches the safe areas' simulation to the run's phone until the result is disposed (the
    /// switch is one for the whole process, so it is put back as it was when the run ends).
    /// </summary>
    public static IDisposable Simulate(RunOptions options) => new Simulation(options.Authoring ? options.Phone : null);

    private sealed class Simulation : IDisposable
    {
        private readonly SafeArea.SimDevice _previous = SafeArea.Sim;
        private readonly bool _set;

        public Simulation(SafeArea.SimDevice? device)
        {
            if (device is not { } d) return;
            SafeArea.Sim = d;
            _set = true;
        }

        public void Dispose() { if (_set) SafeArea.Sim = _previous; }
    }

    /// <summary>
    /// The window (or, headless, the screen) in the phone's shape when no size was asked for;
    /// returns the options with the window size the preview takes.
    /// </summary>
    public static RunOptions Fit(Pellor.Engine.Runtime runtime, RunOptions options)
    {
        if (!options.Authoring || options.Phone is not { } device) return options;
        if (!options.Headless) return options with { WindowSize = options.WindowSize ?? WindowSize(device) };
        var (w, h) = Pixels(device);
        runtime.Screen.Width = w;
        runtime.Screen.Height = h;
        return options;
    }
}
