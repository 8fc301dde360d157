using Pellor.Engine;
using PellorFramework.SceneManagement;
using PellorFramework.Utility;

namespace Pellor.Game;

/// <summary>
/// Where the start scene goes on: the title for a person starting the game at the window
/// (<see cref="Runtime.OpensFrontEnd"/>), else straight to play (a chosen level, a scripted or
/// recorded run, a headless one). Bound to the start scene's first frame.
/// </summary>
public sealed class FrontDoor : Component
{
    private SceneLoader? _loader;
    private SceneReference _title = new();
    private SceneReference _play = new();

    public void Open()
    {
        if (_loader == null)
        {
            ContentFaults.Report(this, $"FrontDoor on '{Entity.Name}': _loader is not set; the game cannot go on from the start scene");
            return;
        }
        _loader.LoadLevel(Runtime.OpensFrontEnd && !_title.IsEmpty ? _title : _play);
    }
}
