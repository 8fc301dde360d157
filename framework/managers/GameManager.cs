using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Managers.Interfaces;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Managers;

/// <summary>
/// The root manager: sets the target frame rate and initialises the other managers, the last
/// listed first. Designers start it from a response at scene start (a lifecycle callback).
/// </summary>
[CreateAssetMenu(FileName = "New Game Manager", MenuName = "_OTHERS/Managers/Game Manager", Order = 0)]
public sealed class GameManager : BaseManager
{
    public bool _UseCustomFPS = true;
    // Designer-set, read by Initialize.
    private int _FPS = 60;
    private List<BaseManager> _SubManagers = new();

    public override void Initialize()
    {
        var runtime = Runtime ?? Pellor.Engine.Runtime.Current;
        if (_UseCustomFPS && runtime != null) runtime.Time.TargetFrameRate = _FPS;

        if (_SubManagers == null || _SubManagers.Count == 0)
        {
            Tlog.Warning(this, "There are no registered sub managers...");
            return;
        }
        for (int i = _SubManagers.Count - 1; i >= 0; i--)
        {
            var manager = _SubManagers[i];
            // An unset entry, or the root listed under itself (which would recurse without end), is skipped.
            if (!EngineObject.IsPresent(manager))
            {
                Tlog.Error(this, $"Sub manager {i} is not set; it is skipped.");
                continue;
            }
            if (ReferenceEquals(manager, this))
            {
                Tlog.Error(this, $"Sub manager {i} is this root manager itself; it is skipped.");
                continue;
            }
            manager.Initialize();
        }
    }
}
