using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Reflection;

namespace Pellor.App.CommandLine;

/// <summary>What a command line asks for: a run of one mode, the help, the version, or nothing (it is wrong, and why).</summary>
internal abstract record CommandLineRequest
{
    public sealed record Run(Mode Mode, ParseResult Parse, Func<TextWriter, TextWriter, int> Start) : CommandLineRequest;
    public sealed record Help(ParseResult Parse) : CommandLineRequest;
    public sealed record Version : CommandLineRequest;
    public sealed record Wrong(string Message) : CommandLineRequest;
}

/// <summary>
/// The game's command line: every option of every mode on one root command. A parse picks the
/// mode by its selecting option, refuses what does not fit it in one message, and binds the
/// mode's options record.
/// </summary>
internal static class AppCommandLine
{
    /// <summary>The modes, the default one (no selecting option) first.</summary>
    public static readonly IReadOnlyList<Mode> Modes = new Mode[] { PlayMode.Mode, ReplayMode.Mode, BalanceMode.Mode, ContentModes.Check, ContentModes.Schema, ContentModes.Edit };

    /// <summary>Every option of every mode, in the order the help lists them.</summary>
    public static readonly IReadOnlyList<Option> Options = Modes.SelectMany(m => m.Options).Distinct().ToArray();

    private static readonly RootCommand Root = MakeRoot();
    private static readonly HelpOption HelpFlag = Root.Options.OfType<HelpOption>().Single();
    private static readonly VersionOption VersionFlag = Root.Options.OfType<VersionOption>().Single();

    /// <summary>The options the command line answers itself, beside the modes' own.</summary>
    public static IEnumerable<Option> Builtin => new Option[] { HelpFlag, VersionFlag };

    /// <summary>The game's version as the build stamped it.</summary>
    public static string Version =>
        typeof(AppCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppCommandLine).Assembly.GetName().Version?.ToString() ?? "unknown";

    private static RootCommand MakeRoot()
    {
        var root = new RootCommand("Pellor: a single-player 3D action game. Without options it opens the game at the level reached last time.");
        foreach (var option in Options) root.Options.Add(option);
        return root;
    }

    public static CommandLineRequest Parse(IReadOnlyList<string> args)
    {
        var parse = Root.Parse(args);
        if (parse.Given(HelpFlag)) return new CommandLineRequest.Help(parse);
        if (Refusal(parse) is { } message) return new CommandLineRequest.Wrong(message);
        if (parse.Given(VersionFlag)) return new CommandLineRequest.Version();
        var mode = ModeOf(parse, out var conflict);
        if (mode == null) return new CommandLineRequest.Wrong(conflict!);
        var broken = OutsideMode(parse, mode) ?? mode.Rules.Select(rule => rule(parse)).FirstOrDefault(m => m != null);
        if (broken != null) return new CommandLineRequest.Wrong(broken);
        return new CommandLineRequest.Run(mode, parse, mode.Bind(parse));
    }

    /// <summary>Writes the help, generated from the options.</summary>
    public static void WriteHelp(ParseResult parse, TextWriter stdout) =>
        parse.Invoke(new InvocationConfiguration { Output = stdout, Error = stdout });

    /// <summary>What is wrong with the words themselves, in the order a reader would fix them; null when nothing is.</summary>
    private static string? Refusal(ParseResult parse)
    {
        foreach (var option in Options)
        {
            if (option == Flags.Press) continue;   // may be repeated
            if (parse.GetResult(option) is { IdentifierTokenCount: > 1 }) return $"{option.Name} is given more than once";
        }
        // An option's value before the words left over: with a value missing, the next word is what is left.
        foreach (var error in parse.Errors)
        {
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing && Flags.NeedsOf(missing.Option) is { } needs)
                return $"{missing.Option.Name} needs {needs}";
            if (error.SymbolResult is OptionResult or ArgumentResult) return error.Message;
        }
        foreach (var token in parse.UnmatchedTokens)
        {
            if (!token.StartsWith('-')) return $"unexpected argument '{token}'";
            var name = token.Split('=', ':')[0];
            return Suggest(name) is { } near ? $"unknown option '{name}'; did you mean {near}?" : $"unknown option '{name}'";
        }
        if (parse.Errors.Count > 0) return parse.Errors[0].Message;
        if (!AppMain.DevelopmentBuild && Flags.DevelopmentTools.FirstOrDefault(parse.Given) is { } tool)
            return $"{tool.Name} is a development tool and this is the shipping build (Release); run a Debug build (dotnet run --project app -- {tool.Name} ...)";
        return null;
    }

    /// <summary>The mode the command line selects; null with <paramref name="conflict"/> when it selects two.</summary>
    private static Mode? ModeOf(ParseResult parse, out string? conflict)
    {
        conflict = null;
        var chosen = Modes.Where(m => m.Selector != null && parse.Given(m.Selector)).ToList();
        if (chosen.Count > 1)
        {
            conflict = $"{chosen[0].Selector!.Name} and {chosen[1].Selector!.Name} cannot go together: they are two ways to run the game";
            return null;
        }
        return chosen.Count == 1 ? chosen[0] : Modes[0];
    }

    /// <summary>An option given that <paramref name="mode"/> does not take, said as the fix.</summary>
    private static string? OutsideMode(ParseResult parse, Mode mode)
    {
        var stray = Options.FirstOrDefault(o => parse.Given(o) && !mode.Options.Contains(o));
        if (stray == null) return null;
        if (mode.Selector == null)
        {
            var homes = Modes.Where(m => m.Options.Contains(stray) && m.Selector != null).Select(m => m.Selector!.Name);
            return $"{stray.Name} goes with {string.Join(" or ", homes)}";
        }
        return $"{mode.Purpose}; leave out {stray.Name}";
    }

    /// <summary>The option a mistyped name most likely meant: a small edit away, or the one it starts.</summary>
    internal static string? Suggest(string name)
    {
        var names = Options.Concat(Builtin).Select(o => o.Name).ToList();
        var prefixed = names.Where(n => n.StartsWith(name, StringComparison.Ordinal) && name.Length >= 4).ToList();
        if (prefixed.Count == 1) return prefixed[0];
        int limit = Math.Max(1, (name.Length - 2) / 4);
        return names.Select(n => (Name: n, Distance: Pellor.Engine.Suggestions.Distance(name, n)))
                    .Where(c => c.Distance <= limit).OrderBy(c => c.Distance).Select(c => c.Name).FirstOrDefault();
    }
}
