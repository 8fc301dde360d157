using System.Text.Json;
using Pellor.Editor;

namespace Pellor.Editor.Tests;

public class LevelNumbersTests
{
    [Theory]
    [InlineData("Level 3")]
    [InlineData("a \"quoted\" name")]
    [InlineData(@"back\slash")]
    [InlineData("line\nbreak\ttab")]
    [InlineData("Grüße <b> & 'x' → ✓")]
    [InlineData("\u0001 control")]
    [InlineData("")]
    public void A_quoted_text_reads_back_as_itself_and_keeps_readable_characters(string text)
    {
        var quoted = LevelNumbers.Quote(text);
        Assert.Equal(text, JsonDocument.Parse(quoted).RootElement.GetString());
        // Escaped only where JSON needs it: letters, symbols and HTML characters stay as they are.
        foreach (var c in new[] { "ü", "<", "&", "'", "→", "✓" })
            if (text.Contains(c)) Assert.Contains(c, quoted);
    }
}
