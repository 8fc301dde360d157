using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Events;
using PellorFramework.References;
using PellorFramework.Utility.Assertions;

namespace Pellor.Game;

/// <summary>
/// The level's outcome: the success and failure events, the score they carry, and the flag that
/// swallows outcomes once the level is over. The one way out of level play; found through the
/// singleton base as the resource "Singleton_LevelEvents".
/// </summary>
[CreateAssetMenu(FileName = "Singleton_LevelEvents", MenuName = "_OTHERS/Singletons/Level State")]
public sealed class LevelEvents : BaseScriptableSingleton<LevelEvents>
{
    public FloatEvent? LevelSuccess;
    public FloatEvent? LevelFailure;
    public FloatReference LevelScore = new();
    public BoolReference IsLevelOver = new();

    /// <summary>Raises <paramref name="levelEvent"/> with the score, unless the level is marked over.</summary>
    public void TriggerLevelEvent(FloatEvent? levelEvent)
    {
        Tassert.Assert(this, EngineObject.IsPresent(levelEvent), "Level Event reference is null!");
        if (IsLevelOver) return;
        if (!EngineObject.IsPresent(levelEvent)) return;
        levelEvent!.Raise(LevelScore);
    }

    public void RaiseSuccess() => TriggerLevelEvent(LevelSuccess);

    public void RaiseFailure() => TriggerLevelEvent(LevelFailure);
}
