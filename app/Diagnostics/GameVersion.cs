using System.Reflection;

namespace Pellor.App;

/// <summary>The game's version as the build stamped it (App.csproj's Version, with the commit when the build knew it).</summary>
internal static class GameVersion
{
    public static string Text { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString() ?? "unknown";
}
