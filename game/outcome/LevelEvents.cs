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
public sealed class LevelEvents : BaseScriptableSingleton<LevelEvents>, IContentCheck
{
    public FloatEvent? LevelSuccess;
    public FloatEvent? LevelFailure;
    public FloatReference LevelScore = new();
    public BoolReference IsLevelOver = new();

    /// <summary>Where the content keeps it: the resource store's "Singleton_LevelEvents".</summary>
    public const string ResourcePath = ContentDatabase.ResourceFolder + "/Singleton_" + nameof(LevelEvents) + ".asset.json";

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

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(EngineObject.IsPresent(LevelSuccess), nameof(LevelSuccess), "the success event is not set; no level could be won");
        check.Require(EngineObject.IsPresent(LevelFailure), nameof(LevelFailure), "the failure event is not set; no level could be lost");
    }

    /// <summary>
    /// Refuses content whose outcome flow cannot work: without the resource, or with it broken, every
    /// level would run to its time-out with no outcome. Loading it checks it (its own faults name its file).
    /// </summary>
    public static void RequireResource(ContentCheckContext check)
    {
        if (!check.Content.Exists(ResourcePath)) check.Fail($"the level's outcome needs the resource '{ResourcePath}' (a LevelEvents); the content has none");
        if (check.Asset(ResourcePath) is not LevelEvents) check.Fail($"'{ResourcePath}' is not a LevelEvents; the level's outcome needs one");
    }
}
