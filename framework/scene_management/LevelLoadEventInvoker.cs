using Pellor.Engine;
using PellorFramework.Behaviours.Interfaces;
using PellorFramework.Events;
using PellorFramework.Utility;
using PellorFramework.Utility.Assertions;

namespace PellorFramework.SceneManagement;

/// <summary>
/// Raises a scene event for every scene the engine finishes loading, single or additive. Placed
/// in a scene it reports that scene's own load: the scene's components are enabled before the
/// engine sends the notification.
/// </summary>
public sealed class LevelLoadEventInvoker : BaseBehaviour
{
    public SceneEvent? LevelLoadEvent;

    [NotCopied] private SceneManager? _registeredWith;
    [NotCopied] private Action<Scene, LoadSceneMode>? _handler;

    protected override void OnEnable()
    {
        // Without content there is no scene loading to hear of.
        var manager = Runtime.GetService<SceneManager>()
                      ?? (ContentDatabase.Of(Runtime) != null ? SceneManager.Of(Runtime) : null);
        if (manager == null) return;
        _handler ??= HandleSceneLoad;
        manager.SceneLoaded += _handler;
        _registeredWith = manager;
    }

    protected override void OnDisable()
    {
        if (_registeredWith == null) return;
        _registeredWith.SceneLoaded -= _handler;
        _registeredWith = null;
    }

    private void HandleSceneLoad(Scene scene, LoadSceneMode loadSceneMode)
    {
        Tassert.Assert(this, LevelLoadEvent, "Invalid Reference!", typeof(SceneEvent), null);
        if (!EngineObject.IsPresent(LevelLoadEvent)) return;
        LevelLoadEvent!.Raise(new SceneReference(scene.Path));
    }
}
