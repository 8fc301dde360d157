using System.Reflection;
using Pellor.Engine;
using Pellor.Game;

namespace Pellor.App;

/// <summary>
/// The assemblies above the engine whose classes the game's content names and whose operations
/// its events may call. The engine knows none of them; the app hands them to the content loader.
/// </summary>
internal static class GameAssemblies
{
    public static readonly IReadOnlyList<Assembly> All = new[]
    {
        typeof(PellorFramework.Base.BaseSO).Assembly,
        typeof(PellorLevelManagement.RuntimeDataManager).Assembly,
        typeof(InitFB).Assembly,
    };

    /// <summary>The classes the shipped content may resolve: the engine's and these.</summary>
    public static ContentTypes Types() => new(All.ToArray());
}
