using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.Loader;

namespace Pellor.App;

/// <summary>
/// The balancing chart lives in its own assembly (tools/BalanceChart) with the plotting library it
/// needs, so the game carries neither. It is looked for beside the game (a designer's build may put
/// it in balance-chart/ there), then in the tool's build folder of the checkout the game runs from,
/// and loaded into a context of its own that resolves its dependencies from its .deps.json.
/// </summary>
internal static class ChartTool
{
    public const string AssemblyFile = "Pellor.BalanceChart.dll";
    private const string TypeName = "Pellor.Tools.BalanceChart.Chart";
    /// <summary>What builds the tool, for the message when it is missing.</summary>
    public const string BuildCommand = "dotnet build tools/BalanceChart";

#if DEVELOPMENT_BUILD
    private const string Configuration = "Debug";
#else
    private const string Configuration = "Release";
#endif

    /// <summary>The switch the player build turns off (App.csproj): its trimmed runtime could not run a plotting library.</summary>
    public const string Switch = "Pellor.App.BalanceChart.IsSupported";

    [FeatureSwitchDefinition(Switch)]
    internal static bool IsSupported => !AppContext.TryGetSwitch(Switch, out bool on) || on;

    private const string Guarded = "reached only while IsSupported, which the trimmed player build turns off (the code is then removed)";

    /// <summary>The tool's assembly, or null when neither place holds it.</summary>
    public static string? Find(string baseDirectory)
    {
        var beside = Path.Combine(baseDirectory, "balance-chart", AssemblyFile);
        if (File.Exists(beside)) return beside;
        string tfm = $"net{Environment.Version.Major}.{Environment.Version.Minor}";
        for (var dir = new DirectoryInfo(baseDirectory); dir != null; dir = dir.Parent)
        {
            var tool = Path.Combine(dir.FullName, "tools", "BalanceChart");
            if (!Directory.Exists(tool)) continue;
            // The same configuration as the game first, then the other one.
            foreach (var config in new[] { Configuration, Configuration == "Debug" ? "Release" : "Debug" })
            {
                var built = Path.Combine(tool, "bin", config, tfm, AssemblyFile);
                if (File.Exists(built)) return built;
            }
            return null;
        }
        return null;
    }

    /// <summary>Draws the chart to <paramref name="path"/>; false with <paramref name="why"/> when the tool is missing or fails.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Guarded)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = Guarded)]
    public static bool TrySave(IReadOnlyList<LevelStats> levels, int seeds, string path, out string why)
    {
        why = "";
        if (!IsSupported)
        {
            why = "the player build draws no chart (the table is in the CSV; a checkout draws it)";
            return false;
        }
        var assembly = Find(AppContext.BaseDirectory);
        if (assembly == null)
        {
            why = $"the chart tool is not built ({BuildCommand} once, then run --balance again)";
            return false;
        }
        MethodInfo? save;
        try
        {
            var context = new ToolContext(assembly);
            save = context.LoadFromAssemblyPath(assembly).GetType(TypeName)?.GetMethod("Save", BindingFlags.Public | BindingFlags.Static);
        }
        catch (Exception e) when (e is IOException or BadImageFormatException or FileLoadException)
        {
            why = $"the chart tool at '{assembly}' could not be loaded: {e.Message}";
            return false;
        }
        if (save == null)
        {
            why = $"'{assembly}' has no {TypeName}.Save; rebuild it ({BuildCommand})";
            return false;
        }
        try
        {
            save.Invoke(null, new object[]
            {
                path, seeds,
                levels.Select(l => l.Level).ToArray(),
                levels.Select(l => l.WinRate).ToArray(),
                levels.Select(l => l.WonMedian).ToArray(),
            });
            return true;
        }
        catch (TargetInvocationException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            throw e.InnerException;
        }
        catch (TargetInvocationException e) when (e.InnerException is DllNotFoundException or TypeLoadException or FileNotFoundException)
        {
            why = $"the chart tool at '{assembly}' is missing a library: {e.InnerException.Message}";
            return false;
        }
    }

    /// <summary>Resolves the tool's managed and native dependencies from beside it.</summary>
    private sealed class ToolContext(string assembly) : AssemblyLoadContext("balance-chart")
    {
        private readonly AssemblyDependencyResolver _resolver = new(assembly);

        [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = Guarded)]
        protected override Assembly? Load(AssemblyName name)
        {
            var path = _resolver.ResolveAssemblyToPath(name);
            return path == null ? null : LoadFromAssemblyPath(path);
        }

        protected override IntPtr LoadUnmanagedDll(string name)
        {
            var path = _resolver.ResolveUnmanagedDllToPath(name);
            return path == null ? IntPtr.Zero : LoadUnmanagedDllFromPath(path);
        }
    }
}
