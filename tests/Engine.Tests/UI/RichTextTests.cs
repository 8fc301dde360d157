/*
 * Checks that markup text becomes a list of styled runs, both through RichText.Parse and through a
 * RichLabel that holds the text. Describe and Hex flatten the runs into one string, so each case
 * compares text, style and run boundaries at once.
 */
using Pellor.Engine.UI;

namespace Pellor.Engine.Tests.UI;

public class RichTextTests
{
    // Runs written as text|style with style "" (plain), "b" (bold), "#RRGGBBAA" (colour) or "b#RRGGBBAA", joined by " / ".
    [Theory]
    [InlineData("LEVEL 1", "LEVEL 1|")]
    [InlineData("a<b>bold</b>c", "a| / bold|b / c|")]
    [InlineData("<color=#FF0000>red</color> plain", "red|#FF0000FF /  plain|")]
    [InlineData("<color=#00FF0080>half</color>", "half|#00FF0080")]
    [InlineData("<color=red>r</color><color=\"blue\">u</color>", "r|#FF0000FF / u|#0000FFFF")]
    [InlineData("<b><color=red>x</color>y</b>z", "x|b#FF0000FF / y|b / z|")]
    [InlineData("<color=red>a<color=#00FF00>b</color>c</color>", "a|#FF0000FF / b|#00FF00FF / c|#FF0000FF")]
    [InlineData("<B>X</B><COLOR=Green>g</COLOR>", "X|b / g|#00FF00FF")]
    [InlineData("<b>never closed", "never closed|b")]
    [InlineData("<i>kept</i>", "<i>kept</i>|")]
    [InlineData("<color=#12>bad</color>", "<color=#12>bad|")]
    [InlineData("a < b > c", "a < b > c|")]
    [InlineData("</b>stray</color>", "stray|")]
    [InlineData("<b></b>merged<b></b> run", "merged run|")]
    [InlineData("", "")]
    public void Markup_is_parsed_into_runs(string markup, string expected)
    {
        // Unknown or malformed tags stay as text, while a stray closing tag is dropped: the bad
        // colour #12 keeps its opening tag but loses its closing one. Neighbouring text of equal
        // style is one run, and empty input gives no runs.
        Assert.Equal(expected, Describe(RichText.Parse(markup)));
    }

    [Fact]
    public void Rich_label_parses_again_when_its_text_changes()
    {
        using var rt = new Runtime();
        var label = rt.CreateEntity("Caption").AddComponent<RichLabel>();
        label.Text = "<b>LEVEL</b> 1";
        Assert.Equal("LEVEL|b /  1|", Describe(label.Runs));
        Assert.Equal("LEVEL 1", label.PlainText);
        label.Text = "<color=yellow>WIN</color>";
        Assert.Equal("WIN", label.PlainText);
        Assert.Equal(new Color(1, 1, 0), label.Runs[0].Color);
    }

    private static string Describe(IReadOnlyList<TextRun> runs) =>
        string.Join(" / ", runs.Select(r =>
        {
            // A null colour means that no colour tag applies, and it adds nothing; bold red gives
            // b#FF0000FF.
            var style = (r.Bold ? "b" : "") + (r.Color is { } c ? Hex(c) : "");
            return r.Text + "|" + style;
        }));

    private static string Hex(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        // X2 pads each byte to two digits, so 0 is written 00.
        return $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }
}
