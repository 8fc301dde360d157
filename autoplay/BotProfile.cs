namespace Pellor.Autoplay;

/// <summary>
/// How a kind of player plays, for the bot: how late it reacts, how steadily it steers, whether it
/// rams and whether it steers around holes. The careful profile is a good player; the novice is a
/// person new to the game, the one the first levels are tuned for.
/// </summary>
public sealed record BotProfile
{
    /// <summary>Seconds between what the bot sees and the stick it writes for it.</summary>
    public float ReactionSeconds { get; init; }
    /// <summary>Largest error of its aim, in radians, wandering slowly (a hand that is not yet steady).</summary>
    public float SteerNoise { get; init; }
    /// <summary>Goes for, and rams, a ball its crew outnumbers by <see cref="AutoplayBot.RamMargin"/>.</summary>
    public bool Rams { get; init; } = true;
    /// <summary>Bends its roll away from the holes ahead.</summary>
    public bool AvoidsHoles { get; init; } = true;
    public string Name { get; init; } = "";

    public static readonly BotProfile Careful = new() { Name = "careful" };
    public static readonly BotProfile Novice = new() { Name = "novice", ReactionSeconds = 0.3f, SteerNoise = 0.5f, Rams = false, AvoidsHoles = false };

    public static IReadOnlyList<BotProfile> All { get; } = new[] { Careful, Novice };

    /// <summary>The names a command line takes, "careful, novice".</summary>
    public static string Names => string.Join(", ", All.Select(p => p.Name));

    /// <summary>The profile of that name (any case), or null.</summary>
    public static BotProfile? Named(string name)
    {
        foreach (var p in All)
            if (string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)) return p;
        return null;
    }
}
