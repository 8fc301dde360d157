namespace Pellor.App.Tests;

public sealed class ChartToolTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

#if DEVELOPMENT_BUILD
    private const string Same = "Debug", Other = "Release";
#else
    private const string Same = "Release", Other = "Debug";
#endif

    [Theory]
    // the game's folder, the tool builds present, the one found
    [InlineData("game", "game/balance-chart", "game/balance-chart")]
    [InlineData("repo/app/bin/X/net10.0", "repo/tools/BalanceChart/bin/OTHER/net10.0 repo/tools/BalanceChart/bin/SAME/net10.0", "repo/tools/BalanceChart/bin/SAME/net10.0")]
    [InlineData("repo/app/bin/X/net10.0", "repo/tools/BalanceChart/bin/OTHER/net10.0", "repo/tools/BalanceChart/bin/OTHER/net10.0")]
    [InlineData("repo/app/bin/X/net10.0", "repo/app/bin/X/net10.0/balance-chart repo/tools/BalanceChart/bin/SAME/net10.0", "repo/app/bin/X/net10.0/balance-chart")]
    [InlineData("game", "", null)]   // a player's folder: no chart, and no error
    public void The_chart_tool_is_found_beside_the_game_else_in_the_checkouts_build(string game, string builds, string? expected)
    {
        string Real(string p) => p.Replace("SAME", Same).Replace("OTHER", Other).Replace("net10.0", $"net{Environment.Version.Major}.{Environment.Version.Minor}");
        foreach (var folder in builds.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            _dir.Write(Path.Combine(Real(folder), ChartTool.AssemblyFile), "");
        Directory.CreateDirectory(_dir.Path(Real(game)));
        var found = ChartTool.Find(_dir.Path(Real(game)));
        Assert.Equal(expected == null ? null : _dir.Path(Path.Combine(Real(expected), ChartTool.AssemblyFile)), found);
    }
}
