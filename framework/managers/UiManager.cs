/*
 * Builds the level caption from a count kept in the preferences and stores it in LevelText.
 * Initialize does all the work: LevelCyclePref gives the key, the count is read under it, and one
 * is added, so a stored 4 shows as "LEVEL 5". Each call reads the count anew.
 */
using System.Globalization;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Constants;
using PellorFramework.Managers.Interfaces;
using PellorFramework.Utility.Assertions;
using PellorFramework.Utility.Logging;
using PellorFramework.Variables;

namespace PellorFramework.Managers;

/// <summary>Writes the level caption "LEVEL {n}" from the stored count of completed levels.</summary>
[CreateAssetMenu(FileName = "New Ui Manager", MenuName = "_OTHERS/Managers/Ui Manager", Order = 4)]
public sealed class UiManager : BaseManager
{
    public const string LevelCaptionFormat = "LEVEL {0}";

    public StringVariable? LevelText;
    public StringConstant? LevelCyclePref;

    public override void Initialize()
    {
        Tassert.Assert(this, LevelText, "Invalid Reference!", typeof(StringVariable), null);

        var runtime = Runtime ?? Pellor.Engine.Runtime.Current;
        // Stays 0 when the key or the runtime is missing, or nothing is stored, and the caption is
        // then "LEVEL 1".
        int count = 0;
        var key = LevelCyclePref != null ? LevelCyclePref.RuntimeValue : null;
        if (key == null) Tlog.Error(this, "The preference key (LevelCyclePref) is not set; the caption counts from 0.");
        else if (runtime != null) count = Preferences.Of(runtime).GetInt(key, 0);

        // Widened so that the largest count still shows a positive level number.
        string caption = string.Format(CultureInfo.InvariantCulture, LevelCaptionFormat, (long)count + 1);
        if (EngineObject.IsPresent(LevelText)) LevelText!.SetValue(caption);
    }
}
