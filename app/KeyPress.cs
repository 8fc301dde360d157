using System.Globalization;
using Pellor.Engine;

namespace Pellor.App;

/// <summary>A key the command line presses in one frame (--press KEY@FRAME), for captures of what a key shows.</summary>
internal readonly record struct KeyPress(Key Key, int Frame)
{
    /// <summary>The key names --press knows, for its usage message.</summary>
    public static readonly string Names = string.Join(", ", Enum.GetNames<Key>().Where(n => n is not (nameof(Key.None) or nameof(Key.Count))));

    /// <summary>"Escape@600": a key by its name (any case) and a frame, 1 or more.</summary>
    public static bool TryParse(string? text, out KeyPress press)
    {
        press = default;
        if (text == null) return false;
        int at = text.LastIndexOf('@');
        if (at <= 0) return false;
        var name = text[..at];
        if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key is Key.None or Key.Count || int.TryParse(name, out _)) return false;
        if (!int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1) return false;
        press = new KeyPress(key, frame);
        return true;
    }
}
