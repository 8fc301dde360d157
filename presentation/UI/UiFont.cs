using Raylib_cs;

namespace Pellor.Presentation.UI;

/// <summary>
/// A TrueType font for the UI, rasterised once at a large size with mipmaps, so captions and
/// small print both stay smooth when scaled. Needs an open window (the atlas is a GL texture);
/// dispose it before the window closes.
/// </summary>
public sealed class UiFont : IDisposable
{
    /// <summary>The size glyphs are rasterised at; text is drawn scaled from it.</summary>
    public const int BaseSize = 96;

    public Font Font { get; }
    private bool _disposed;

    private UiFont(Font font) => Font = font;

    /// <summary>Loads the font at <paramref name="path"/>, or returns null with the reason.</summary>
    public static UiFont? TryLoad(string path, out string error)
    {
        // The rasteriser trusts the file's offsets: a cut-off or random file is refused before it sees it,
        // and it reads the very bytes that were checked.
        var data = Pellor.Engine.MediaCheck.ReadFont(path, path, out error);
        if (data == null) return null;
        // Latin-1 covers the shipped texts and designers' accented names.
        var codepoints = new int[256 - 32];
        for (int i = 0; i < codepoints.Length; i++) codepoints[i] = 32 + i;
        var font = Raylib.LoadFontFromMemory(Path.GetExtension(path).ToLowerInvariant(), data, BaseSize, codepoints, codepoints.Length);
        if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            error = $"the font {path} could not be read";
            return null;
        }
        var texture = font.Texture;
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        font.Texture = texture;
        return new UiFont(font);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadFont(Font);
    }
}
