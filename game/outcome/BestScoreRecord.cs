using System.Globalization;
using Pellor.Engine;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// The best score of each level, kept in the preferences under <see cref="_keyPrefix"/> and the
/// level template's file ("BestScore.levels/Level02.template.json"), which a copied level never
/// shares. <see cref="RecordBest"/> is bound to the level's success: it stores a better score and
/// writes the text the win panel shows beside the score ("BEST 1200").
/// </summary>
public sealed class BestScoreRecord : Component, IContentCheck
{
    private EntityVariable? _level;
    private StringVariable? _bestText;
    private string _keyPrefix = "BestScore.";
    private string _format = "BEST {0}";

    /// <summary>The preference key of the level now chosen, or null without one.</summary>
    public string? Key => _level?.RuntimeValue is { } level && IsPresent(level) ? KeyOf(_keyPrefix, level) : null;

    /// <summary>The key of a level's best: the prefix and its template's file (a level made in code: its name).</summary>
    public static string KeyOf(string prefix, Entity level) => prefix + (level.TemplatePath.Length > 0 ? level.TemplatePath : level.Name);

    /// <summary>
    /// Bests were once kept under the level's name. A level's first read of its best moves such a
    /// best to the level's own key (names are unique in the level list, so it is this level's),
    /// keeping the better of the two if both are there: no player loses a best.
    /// </summary>
    private void MoveNamedBest(Preferences prefs, Entity level, string key)
    {
        var old = _keyPrefix + level.Name;
        if (old == key || !prefs.HasKey(old)) return;
        var named = ReadBest(prefs, old);
        var kept = ReadBest(prefs, key);
        if (named is int n && (kept == null || n > kept)) prefs.SetInt(key, n);
        prefs.DeleteKey(old);
    }

    /// <summary>Stores <paramref name="score"/> when it beats the level's best, and shows the best.</summary>
    public void RecordBest(float score)
    {
        var key = Key;
        if (key == null) return; // no level chosen: nothing to keep a best of
        var prefs = Preferences.Of(Runtime);
        // Games sharing the file each keep their best: a save keeps the higher one.
        prefs.KeepHighestUnder(_keyPrefix);
        MoveNamedBest(prefs, _level!.RuntimeValue!, key);
        int points = (int)MathF.Round(Math.Clamp(score, 0f, int.MaxValue));
        int best = Math.Max(points, ReadBest(prefs, key) ?? points);
        // Stored as a whole number whatever it was read from (the store skips an unchanged value).
        prefs.SetInt(key, best);
        _bestText?.SetValue(string.Format(CultureInfo.InvariantCulture, _format, best));
    }

    void IContentCheck.CheckContent(ContentCheckContext check) =>
        check.Require(_level != null, nameof(_level), "the variable of the level now chosen is not set; no best score could be kept");

    /// <summary>
    /// The best score kept for the level of template <paramref name="level"/>, or null when it has none;
    /// a best still under the level's name counts too (it moves to the file's key when the level is next won).
    /// </summary>
    public int? BestOf(Entity level)
    {
        var prefs = Preferences.Of(Runtime);
        var key = KeyOf(_keyPrefix, level);
        var best = ReadBest(prefs, key);
        var old = _keyPrefix + level.Name;
        if (old != key && ReadBest(prefs, old) is int named && (best == null || named > best)) best = named;
        return best;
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
