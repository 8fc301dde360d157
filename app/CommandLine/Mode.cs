using System.CommandLine;

namespace Pellor.App.CommandLine;

/// <summary>A rule between the options of one mode: null when the parse keeps it, else what is wrong.</summary>
internal delegate string? Rule(ParseResult parse);

/// <summary>The rules modes use, over the options given on the command line.</summary>
internal static class Rules
{
    /// <summary>Whether <paramref name="option"/> was written on the command line.</summary>
    public static bool Given(this ParseResult parse, Option option) => parse.GetResult(option) is { Implicit: false };

    /// <summary><paramref name="a"/> and <paramref name="b"/> cannot both be given.</summary>
    public static Rule Excludes(Option a, Option b, string message) => p => p.Given(a) && p.Given(b) ? message : null;

    /// <summary><paramref name="a"/> is given only with <paramref name="b"/>.</summary>
    public static Rule Requires(Option a, Option b, string message) => p => p.Given(a) && !p.Given(b) ? message : null;
}

/// <summary>
/// One way the game runs (play, replay, balance, ...): the option that selects it (none for the
/// default mode), the options it takes, the rules between them, how its options record is made
/// from a parse that kept them, and what runs it. A new mode is a record, a handler and an entry
/// in <see cref="AppCommandLine.Modes"/>.
/// </summary>
internal abstract class Mode
{
    protected Mode(Option? selector, string purpose, IReadOnlyList<Option> options, IReadOnlyList<Rule> rules)
    {
        Selector = selector;
        Purpose = purpose;
        Options = selector == null || options.Contains(selector) ? options : options.Prepend(selector).ToArray();
        Rules = rules;
    }

    /// <summary>The option that chooses this mode; null for the mode a plain command line runs.</summary>
    public Option? Selector { get; }
    /// <summary>Why other options do not go with it, said before "leave out ...": "--replay takes ... from the recording".</summary>
    public string Purpose { get; }
    public IReadOnlyList<Option> Options { get; }
    public IReadOnlyList<Rule> Rules { get; }

    /// <summary>Makes the mode's options record from a parse that passed its rules, and returns what runs it.</summary>
    public abstract Func<TextWriter, TextWriter, int> Bind(ParseResult parse);
}

/// <summary>A mode whose options are a <typeparamref name="T"/>.</summary>
internal sealed class Mode<T> : Mode
{
    private readonly Func<ParseResult, T> _read;
    private readonly Func<T, TextWriter, TextWriter, int> _run;

    public Mode(Option? selector, string purpose, IReadOnlyList<Option> options, IReadOnlyList<Rule> rules,
                Func<ParseResult, T> read, Func<T, TextWriter, TextWriter, int> run)
        : base(selector, purpose, options, rules)
    {
        _read = read;
        _run = run;
    }

    /// <summary>The options record of a parse that passed this mode's rules.</summary>
    public T Read(ParseResult parse) => _read(parse);

    public override Func<TextWriter, TextWriter, int> Bind(ParseResult parse)
    {
        var options = _read(parse);
        return (stdout, stderr) => _run(options, stdout, stderr);
    }
}
