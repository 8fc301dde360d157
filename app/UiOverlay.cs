using Pellor.Engine;
using Pellor.Presentation;
using Pellor.Presentation.UI;

namespace Pellor.App;

/// <summary>
/// Draws the user interface (every canvas) over the world in the window, in the content's UI
/// font (<c>fonts/ui.ttf</c>) when there is one, else in the window library's built-in font.
/// </summary>
internal sealed class UiOverlay : IOverlayPass, IDisposable
{
    public const string FontFile = "fonts/ui.ttf";

    private readonly string? _fontPath;
    private UiFont? _font;
    private bool _fontTried;

    public UiOverlay(string? contentRoot) =>
        _fontPath = contentRoot == null ? null : Path.Combine(contentRoot, FontFile);

    public void Draw(Runtime runtime, int screenWidth, int screenHeight)
    {
        var renderer = UiRenderer.Of(runtime);
        if (!_fontTried)
        {
            _fontTried = true;
            if (_fontPath != null && RegularFile.KindOf(_fontPath) != FileKind.Missing)
            {
                _font = UiFont.TryLoad(_fontPath, out var error);
                if (_font == null) runtime.Log.Warning($"{error}; the UI is drawn in the built-in font");
            }
        }
        renderer.Font = _font?.Font;
        renderer.DrawAll(runtime);
    }

    public void Dispose()
    {
        _font?.Dispose();
        _font = null;
    }
}
