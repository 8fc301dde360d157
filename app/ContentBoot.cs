using Pellor.Engine;

namespace Pellor.App;

/// <summary>Loads the game's content and opens the start scene before the first frame.</summary>
internal static class ContentBoot
{
    /// <summary>Returns an exit code: 0 to go on, 2 when the content cannot be loaded.</summary>
    public static int Start(Runtime runtime, AppOptions options, TextWriter stderr)
    {
        // The content loader plugs in here: --content, --scene and --prefs.
        return AppMain.ExitOk;
    }
}
