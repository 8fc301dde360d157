using System.Globalization;

namespace Pellor.Engine.Audio;

/// <summary>
/// The player's sound settings, kept in the preferences: master and effects volume (0..1) and
/// mute. The file is hand-editable, so each value is checked once when the settings are read: a
/// volume outside 0..1 is clamped, one that is not a number (text, NaN, infinity) goes back to
/// its default, a mute flag other than 0 or 1 goes back to off; each with one warning, and the
/// mended value is written back so the warning does not come again.
/// </summary>
public sealed class AudioSettings
{
    public const string MasterKey = "audio.master";
    public const string EffectsKey = "audio.effects";
    public const string MutedKey = "audio.muted";
    public const float DefaultVolume = 1f;

    private readonly Runtime _runtime;
    private float _master, _effects;
    private bool _muted;

    internal AudioSettings(Runtime runtime)
    {
        _runtime = runtime;
        var prefs = Preferences.Of(runtime);
        _master = ReadVolume(prefs, MasterKey);
        _effects = ReadVolume(prefs, EffectsKey);
        _muted = ReadMuted(prefs);
    }

    public float MasterVolume
    {
        get => _master;
        set => _master = StoreVolume(MasterKey, value, _master);
    }

    /// <summary>Scales the sounds of the world (not the interface's).</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = StoreVolume(EffectsKey, value, _effects);
    }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            Preferences.Of(_runtime).SetInt(MutedKey, value ? 1 : 0);
        }
    }

    public void ToggleMute() => Muted = !Muted;

    /// <summary>How loud a sound of the channel is heard at volume 1: 0 when muted.</summary>
    public float Gain(SoundChannel channel) =>
        _muted ? 0f : _master * (channel == SoundChannel.Effects ? _effects : 1f);

    private float StoreVolume(string key, float value, float old)
    {
        if (float.IsNaN(value))
        {
            _runtime.Log.Warning($"a volume of NaN for '{key}' is not a number; the volume stays {Show(old)}");
            return old;
        }
        float v = Math.Clamp(value, 0f, 1f);
        Preferences.Of(_runtime).SetFloat(key, v);
        return v;
    }

    private float ReadVolume(Preferences prefs, string key)
    {
        switch (prefs.KindOf(key))
        {
            case PreferenceKind.None:
                return DefaultVolume;
            case PreferenceKind.Text:
                return Reset(prefs, key, $"'{prefs.GetString(key)}' is not a number");
            default:
                float v = prefs.KindOf(key) == PreferenceKind.Int ? prefs.GetInt(key) : prefs.GetFloat(key);
                if (!float.IsFinite(v)) return Reset(prefs, key, $"{Show(v)} is not a number");
                if (v is >= 0f and <= 1f)
                {
                    if (prefs.KindOf(key) == PreferenceKind.Int) prefs.SetFloat(key, v); // kept as the float it is read as
                    return v;
                }
                float clamped = Math.Clamp(v, 0f, 1f);
                _runtime.Log.Warning($"the preference '{key}' is {Show(v)}, outside 0..1; using {Show(clamped)}");
                prefs.SetFloat(key, clamped);
                return clamped;
        }
    }

    private float Reset(Preferences prefs, string key, string why)
    {
        _runtime.Log.Warning($"the preference '{key}': {why}; using the default volume {Show(DefaultVolume)}");
        prefs.SetFloat(key, DefaultVolume);
        return DefaultVolume;
    }

    private bool ReadMuted(Preferences prefs)
    {
        var kind = prefs.KindOf(MutedKey);
        if (kind == PreferenceKind.None) return false;
        if (kind == PreferenceKind.Int && prefs.GetInt(MutedKey) is 0 or 1) return prefs.GetInt(MutedKey) == 1;
        string found = kind switch
        {
            PreferenceKind.Int => prefs.GetInt(MutedKey).ToString(CultureInfo.InvariantCulture),
            PreferenceKind.Float => Show(prefs.GetFloat(MutedKey)),
            _ => $"'{prefs.GetString(MutedKey)}'",
        };
        _runtime.Log.Warning($"the preference '{MutedKey}' is {found}, not 0 or 1; sound is not muted");
        prefs.SetInt(MutedKey, 0);
        return false;
    }

    private static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
