using Pellor.Engine;

namespace Pellor.Game;

/// <summary>A menu's QUIT: ends the game as closing the window does, after this frame, with the preferences written.</summary>
public sealed class QuitGame : Component
{
    public void Quit() => Runtime.RequestQuit();
}
