using Pellor.Engine;
using Pellor.Presentation;
using Pellor.Presentation.UI;

namespace Pellor.App;

/// <summary>Draws the user interface (every canvas) over the world in the window.</summary>
internal sealed class UiOverlay : IOverlayPass
{
    public void Draw(Runtime runtime, int screenWidth, int screenHeight) => UiRenderer.Draw(runtime);
}
