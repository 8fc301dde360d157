using System.Text;

namespace Pellor.Engine.Animation;

/// <summary>32-bit FNV-1a over the UTF-8 bytes of a text: the same number on every run and machine.</summary>
public static class StableHash
{
    private const uint Offset = 2166136261;
    private const uint Prime = 16777619;

    public static int Of(string? text)
    {
        uint h = Offset;
        if (string.IsNullOrEmpty(text)) return unchecked((int)h);
        Span<byte> one = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            int n = rune.EncodeToUtf8(one);
            for (int i = 0; i < n; i++) h = unchecked((h ^ one[i]) * Prime);
        }
        return unchecked((int)h);
    }
}
