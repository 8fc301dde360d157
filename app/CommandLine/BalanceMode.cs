/*
 * Ties the --balance switch to a typed options record and to BalanceCommand.Run; AppCommandLine
 * selects the mode, applies its option list and rules, and only then binds it.
 */
using System.CommandLine;
using Pellor.Autoplay;

namespace Pellor.App.CommandLine;

/// <summary>The balancing report's options.</summary>
internal sealed record BalanceOptions(int Seeds, (int First, int Last)? Levels, string ReportDir, int Jobs, float Timeout, float FrameTime, string? ContentDir, BotProfile Bot);

/// <summary>--balance --seeds N: the bot plays each level over seeds 1 to N, headless, and reports.</summary>
internal static class BalanceMode
{
    /// <summary>
    /// The help text of --report in Flags spells this folder name out itself, so change both
    /// together.
    /// </summary>
    public const string DefaultReportDir = "balance-report";

    /// <summary>
    /// Reading Seeds with !.Value relies on the rule having already refused a line without --seeds.
    /// An option missing from the list is refused as a stray, while --headless is accepted but not
    /// read. With just --balance --seeds 20, Levels stays null, Jobs is the processor count and
    /// Timeout is 180.
    /// </summary>
    public static readonly Mode<BalanceOptions> Mode = new(
        selector: Flags.Balance,
        purpose: "--balance plays every level by itself, headless, with seeds 1 to N",
        options: new Option[] { Flags.Balance, Flags.Seeds, Flags.Levels, Flags.Report, Flags.Jobs, Flags.Timeout, Flags.FrameTime, Flags.Content, Flags.Headless, Flags.Bot },
        rules: new[] { Rules.Requires(Flags.Balance, Flags.Seeds, "--balance needs --seeds N") },
        read: p => new BalanceOptions(
            Seeds: p.GetValue(Flags.Seeds)!.Value,
            Levels: p.GetValue(Flags.Levels),
            ReportDir: p.GetValue(Flags.Report) ?? DefaultReportDir,
            Jobs: p.GetValue(Flags.Jobs) ?? Environment.ProcessorCount,
            Timeout: p.GetValue(Flags.Timeout) ?? Flags.DefaultTimeout,
            FrameTime: p.GetValue(Flags.FrameTime) ?? Flags.DefaultFrameTime,
            ContentDir: p.GetValue(Flags.Content),
            Bot: p.GetValue(Flags.Bot) ?? BotProfile.Careful),
        run: BalanceCommand.Run);
}
