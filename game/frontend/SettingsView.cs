using System.Globalization;
using Pellor.Engine;
using Pellor.Engine.Audio;
using Pellor.Engine.Display;
using Pellor.Engine.UI;

namespace Pellor.Game;

/// <summary>
/// Shows the player's sound and display settings on the settings page: the volume sliders take
/// the settings' values when the page shows (their changes go to the settings through their own
/// bindings), and each toggle's label says its state ("SOUND ON", "WINDOW 1280x720"), written
/// again whenever a setting changes, by the page or by a key (M, F11).
/// </summary>
public sealed class SettingsView : Component
{
    private Slider? _master;
    private Slider? _effects;
    private Label? _mute;
    private Label? _fullscreen;
    private Label? _window;
    private Label? _vsync;
    private string _muteFormat = "SOUND {0}";
    private string _fullscreenFormat = "FULLSCREEN {0}";
    private string _windowFormat = "WINDOW {0}";
    private string _vsyncFormat = "VSYNC {0}";
    private string _on = "ON";
    private string _off = "OFF";

    [NotCopied] private int _shownMute = -1, _shownDisplay = -1;

    protected override void OnEnable()
    {
        var audio = AudioSystem.Of(Runtime).Settings;
        _master?.SetValueWithoutNotify(audio.MasterVolume);
        _effects?.SetValueWithoutNotify(audio.EffectsVolume);
        _shownMute = _shownDisplay = -1;
        Refresh();
    }

    protected override void OnUpdate() => Refresh();

    private void Refresh()
    {
        var audio = AudioSystem.Of(Runtime).Settings;
        int mute = audio.Muted ? 1 : 0;
        if (mute != _shownMute)
        {
            _shownMute = mute;
            Write(_mute, _muteFormat, audio.Muted ? _off : _on);
        }
        var display = DisplaySettings.Of(Runtime);
        if (display.Version != _shownDisplay)
        {
            _shownDisplay = display.Version;
            Write(_fullscreen, _fullscreenFormat, display.Fullscreen ? _on : _off);
            Write(_window, _windowFormat, DisplaySettings.Show(display.WindowSize));
            Write(_vsync, _vsyncFormat, display.Vsync ? _on : _off);
        }
    }

    private static void Write(Label? label, string format, string value)
    {
        if (label != null) label.Text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
