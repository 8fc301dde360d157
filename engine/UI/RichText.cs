using System.Text;

namespace Pellor.Engine.UI;

/// <summary>A piece of rich text in one style. <see cref="Color"/> null means the label's own colour.</summary>
public readonly record struct TextRun(string Text, bool Bold, Color? Color);

/// <summary>
/// Parses the small markup the rich label understands: &lt;b&gt; and &lt;/b&gt;, &lt;color=…&gt;
/// and &lt;/color&gt; (nesting allowed; the innermost colour wins). A colour is #RRGGBB,
/// #RRGGBBAA or a name from <see cref="TryParseColor"/>, optionally in quotes. Tag names are
/// case-insensitive. Anything else between angle brackets (a space after '&lt;' included), or a tag with a bad colour,
/// stays in the text as written; a closing tag with nothing open is dropped.
/// </summary>
public static class RichText
{
    private static readonly (string Name, Color Color)[] Named =
    {
        ("black", new Color(0, 0, 0)),
        ("white", new Color(1, 1, 1)),
        ("red", new Color(1, 0, 0)),
        ("green", new Color(0, 1, 0)),
        ("blue", new Color(0, 0, 1)),
        ("yellow", new Color(1, 1, 0)),
        ("orange", new Color(1, 128f / 255f, 0)),
        ("purple", new Color(160f / 255f, 32f / 255f, 240f / 255f)),
        ("cyan", new Color(0, 1, 1)),
        ("magenta", new Color(1, 0, 1)),
        ("grey", new Color(0.5f, 0.5f, 0.5f)),
        ("gray", new Color(0.5f, 0.5f, 0.5f)),
        ("clear", new Color(0, 0, 0, 0)),
    };

    public static List<TextRun> Parse(string? text)
    {
        var runs = new List<TextRun>();
        Parse(text, runs);
        return runs;
    }

    /// <summary>Fills <paramref name="runs"/> (cleared first) with the runs of <paramref name="text"/>; adjacent runs of equal style are merged.</summary>
    public static void Parse(string? text, List<TextRun> runs)
    {
        runs.Clear();
        if (string.IsNullOrEmpty(text)) return;
        var sb = new StringBuilder(text.Length);
        var colors = new List<Color>();
        int boldDepth = 0;

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryReadTag(text.AsSpan(i + 1, close - i - 1), out var kind, out var tagColor))
                {
                    // The text read so far keeps the style it was read in.
                    Flush(sb, runs, boldDepth > 0, colors.Count > 0 ? colors[^1] : null);
                    switch (kind)
                    {
                        case Tag.Bold: boldDepth++; break;
                        case Tag.EndBold: if (boldDepth > 0) boldDepth--; break;
                        case Tag.Color: colors.Add(tagColor); break;
                        case Tag.EndColor: if (colors.Count > 0) colors.RemoveAt(colors.Count - 1); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(ch);
            i++;
        }
        Flush(sb, runs, boldDepth > 0, colors.Count > 0 ? colors[^1] : null);
    }

    private enum Tag { Bold, EndBold, Color, EndColor }

    private static bool TryReadTag(ReadOnlySpan<char> tag, out Tag kind, out Color color)
    {
        color = default;
        kind = default;
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = Tag.Bold; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { kind = Tag.EndBold; return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) { kind = Tag.EndColor; return true; }
        if (tag.Length > 6 && tag[..6].Equals("color=", StringComparison.OrdinalIgnoreCase))
        {
            var value = tag[6..].Trim();
            if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
            kind = Tag.Color;
            return TryParseColor(value, out color);
        }
        return false;
    }

    private static void Flush(StringBuilder sb, List<TextRun> runs, bool bold, Color? color)
    {
        if (sb.Length == 0) return;
        var text = sb.ToString();
        sb.Clear();
        if (runs.Count > 0 && runs[^1].Bold == bold && runs[^1].Color == color)
            runs[^1] = runs[^1] with { Text = runs[^1].Text + text };
        else
            runs.Add(new TextRun(text, bold, color));
    }

    /// <summary>#RRGGBB, #RRGGBBAA or a colour name (black, white, red, green, blue, yellow, orange, purple, cyan, magenta, grey/gray, clear).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Color color)
    {
        if (value.Length > 0 && value[0] == '#') return Color.TryParseHex(value.ToString(), out color);
        foreach (var (name, c) in Named)
            if (value.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = c; return true; }
        color = default;
        return false;
    }
}
