using PellorFramework.Base;
using PellorFramework.Managers.Interfaces;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Managers;

/// <summary>Lets designers set the global time scale from a response (slow motion, pause).</summary>
[CreateAssetMenu(FileName = "New TimeScale Manager", MenuName = "_OTHERS/Managers/TimeScale Manager", Order = 3)]
public sealed class TimeScaleManager : BaseManager
{
    public override void Initialize()
    {
    }

    /// <summary>0 freezes scaled time, 1 is normal speed; the value is taken as it is.</summary>
    public void SetTimeScale(float timeScale)
    {
        var runtime = Runtime ?? Pellor.Engine.Runtime.Current;
        if (runtime == null) return;
        // The engine has no meaning for a negative or NaN scale, and an infinite one sends every clock to
        // infinity; refuse them instead of failing the response or breaking the game's time.
        if (!float.IsFinite(timeScale) || timeScale < 0f)
        {
            Tlog.Error(this, $"A time scale of {timeScale} is not possible; it stays {runtime.Time.TimeScale}.");
            return;
        }
        runtime.Time.TimeScale = timeScale;
    }
}
