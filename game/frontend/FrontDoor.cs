using Pellor.Engine;
using PellorFramework.SceneManagement;
using PellorFramework.Utility;

namespace Pellor.Game;

/// <summary>
/// Where the start scene goes on: the title for a person starting the game at the window
/// (<see cref="Runtime.OpensFrontEnd"/>), else straight to play (a chosen level, a scripted or
/// recorded run, a headless one). Bound to the start scene's first frame.
/// </summary>
public sealed class FrontDoor : Component, IContentCheck
{
    private SceneLoader? _loader;
    private SceneReference _title = new();
    private SceneReference _play = new();

    public void Open()
    {
        if (_loader == null) return; // the loader refuses a door without one; one built in code may lack it
        _loader.LoadLevel(Runtime.OpensFrontEnd && !_title.IsEmpty ? _title : _play);
    }

    void IContentCheck.CheckContent(ContentCheckContext check) =>
        check.Require(_loader != null, nameof(_loader), "the scene loader is not set; the game could not go on from the start scene");
}
