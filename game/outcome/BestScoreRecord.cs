using System.Globalization;
using Pellor.Engine;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// The best score of each level, kept in the preferences under <see cref="_keyPrefix"/> and the
/// level template's name. <see cref="RecordBest"/> is bound to the level's success: it stores a
/// better score and writes the text the win panel shows beside the score ("BEST 1200").
/// </summary>
public sealed class BestScoreRecord : Component
{
    private EntityVariable? _level;
    private StringVariable? _bestText;
    private string _keyPrefix = "BestScore.";
    private string _format = "BEST {0}";

    /// <summary>The preference key of the level now chosen, or null without one.</summary>
    public string? Key => _level?.RuntimeValue is { } level && IsPresent(level) ? _keyPrefix + level.Name : null;

    /// <summary>Stores <paramref name="score"/> when it beats the level's best, and shows the best.</summary>
    public void RecordBest(float score)
    {
        var key = Key;
        if (key == null)
        {
            ContentFaults.Report(this, $"BestScoreRecord on '{Entity.Name}': no level is chosen (_level); the best score is not kept");
            return;
        }
        var prefs = Preferences.Of(Runtime);
        // Games sharing the file each keep their best: a save keeps the higher one.
        prefs.KeepHighestUnder(_keyPrefix);
        int points = (int)MathF.Round(Math.Clamp(score, 0f, int.MaxValue));
        int best = Math.Max(points, ReadBest(prefs, key) ?? points);
        // Stored as a whole number whatever it was read from (the store skips an unchanged value).
        prefs.SetInt(key, best);
        _bestText?.SetValue(string.Format(CultureInfo.InvariantCulture, _format, best));
    }

    /// <summary>The stored best, or null when there is none; anything but a number counts as none, with a warning.</summary>
    public int? ReadBest(Preferences prefs, string key)
    {
        if (!prefs.HasKey(key)) return null;
        // The store is typed: a value of another kind reads as the default, whichever default is asked for.
        int i = prefs.GetInt(key, -1);
        if (i == prefs.GetInt(key, 0)) return i;
        float f = prefs.GetFloat(key, -1f);
        if (f == prefs.GetFloat(key, 0f) && float.IsFinite(f)) return (int)MathF.Round(Math.Clamp(f, 0f, int.MaxValue));
        var text = prefs.GetString(key, "");
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f))
            return (int)MathF.Round(Math.Clamp(f, 0f, int.MaxValue));
        Runtime.Log.Warning($"the best score stored under '{key}' is not a number ('{text}'); the level counts as having no best score", this);
        return null;
    }
}
