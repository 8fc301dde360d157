/*
 * Checks that a loaded font reaches the screen by counting the bright pixels of a caption drawn in
 * a real window. CaptionPixels builds a one-label scene, draws it once with the given font and
 * reads the frame back. The test calls it with the shipped font and, after two refused loads, with
 * none. The window opens before the font loads and closes after the font is disposed, because the
 * glyph atlas is a texture in that window's graphics context.
 */
using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.UI;
using Pellor.Presentation.UI;
using Raylib_cs;

namespace Pellor.Presentation.Tests.UI;

[Collection("Window")]
public class UiFontTests
{
    private static string ShippedFont() => Path.Combine(Repo.Content, "fonts", "ui.ttf");

    // White pixels of a 150-unit "LEVEL 1" caption in its band at the top of a 360 × 640 window.
    private static int CaptionPixels(UiWindowHarness window, UiFont? font)
    {
        using var rt = new Runtime(seed: 1);
        rt.Screen.Width = 360;
        rt.Screen.Height = 640;
        var canvas = rt.CreateEntity("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var e = rt.CreateEntity("LevelText", canvas.Transform);
        // At 3 layout units per pixel, a centre 150 units below the top falls on row 50, and the
        // height of 180 units covers rows 20 to 80.
        e.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, -150), new Vector2(1000, 180));
        var caption = e.AddComponent<Label>();
        caption.Text = "LEVEL 1";
        caption.FontSize = 150f;
        caption.Color = Pellor.Engine.Color.White;
        rt.Step(1f / 60f);
        var renderer = new UiRenderer { Font = font?.Font };
        var image = window.Frame(() => renderer.DrawAll(rt), capture: true)!.Value;
        try
        {
            // The frame is cleared to a red value of 30, so red above 225 picks out solid glyph
            // pixels and leaves out most blended edges.
            int bright = 0;
            for (int y = 0; y < 110; y++)
            for (int x = 0; x < 360; x++)
                if (Raylib.GetImageColor(image, x, y).R > 225) bright++;
            return bright;
        }
        finally { Raylib.UnloadImage(image); }
    }

    [WindowFact]
    public void The_shipped_font_loads_smooth_and_draws_the_caption_and_bad_files_are_refused_with_the_reason()
    {
        using var window = new UiWindowHarness(360, 640, "font test");
        using (var font = UiFont.TryLoad(ShippedFont(), out var error))
        {
            Assert.True(font != null, error);
            Assert.Equal(224, font!.Font.GlyphCount);
            Assert.True(font.Font.Texture.Mipmaps > 1, "the atlas has mipmaps for small print");
            int pixels = CaptionPixels(window, font);
            Assert.True(pixels > 1500, $"the caption shows in the font ({pixels} white pixels)");
        }

        var dir = Directory.CreateTempSubdirectory("pellor-font");
        try
        {
            // An existing file without font data and a path without a file must each give their
            // own message.
            var garbage = Path.Combine(dir.FullName, "broken.ttf");
            File.WriteAllText(garbage, "not a font");
            Assert.Null(UiFont.TryLoad(garbage, out var unreadable));
            Assert.Contains("could not be read", unreadable);
            Assert.Null(UiFont.TryLoad(Path.Combine(dir.FullName, "missing.ttf"), out var missing));
            Assert.Contains("does not exist", missing);
        }
        finally { dir.Delete(recursive: true); }
        // The built-in font still draws after a refused file.
        Assert.True(CaptionPixels(window, null) > 500);
    }
}
