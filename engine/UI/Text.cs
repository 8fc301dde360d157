namespace Pellor.Engine.UI;

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Common part of plain and rich labels.</summary>
public abstract class TextGraphic : Graphic
{
    /// <summary>Height of a line in layout units.</summary>
    public float FontSize = 36f;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public bool Outline;
    public Color OutlineColor = Color.Black;
    /// <summary>Outline thickness in layout units.</summary>
    public float OutlineWidth = 2f;

    /// <summary>The text shown; null shows nothing.</summary>
    public string Text = "";

    /// <summary>0, 0.5 or 1: where the text sits horizontally (left, centre, right).</summary>
    public float HorizontalAlign => (int)Alignment % 3 * 0.5f;

    /// <summary>0, 0.5 or 1: where the text sits vertically, measured from the top (upper, middle, lower).</summary>
    public float VerticalAlignFromTop => (int)Alignment / 3 * 0.5f;
}

/// <summary>A plain text label.</summary>
public sealed class Label : TextGraphic
{
}

/// <summary>
/// A label that understands a few markup tags: &lt;b&gt;…&lt;/b&gt; for bold and
/// &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or &lt;color=red&gt; … &lt;/color&gt; for colour.
/// The text is parsed into <see cref="Runs"/> when it changes.
/// </summary>
public sealed class RichLabel : TextGraphic
{
    [NotCopied] private readonly List<TextRun> _runs = new();
    [NotCopied] private string? _parsed;

    /// <summary>The styled pieces of the text, in order; a run without colour uses the label's.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            // Compared by reference: a new string (even with equal content) re-parses, the same one never does.
            if (!ReferenceEquals(_parsed, Text) || _parsed == null)
            {
                RichText.Parse(Text, _runs);
                _parsed = Text ?? "";
            }
            return _runs;
        }
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText
    {
        get
        {
            var runs = Runs;
            if (runs.Count == 1) return runs[0].Text;
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < runs.Count; i++) sb.Append(runs[i].Text);
            return sb.ToString();
        }
    }
}
