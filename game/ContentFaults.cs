using Pellor.Engine;

namespace Pellor.Game;

/// <summary>
/// Reports a template or component that a game rule needs and does not find, once per runtime and
/// fault (a rule that runs every frame or for every spawn would otherwise flood the log); the rule
/// then skips its step and play goes on.
/// </summary>
internal sealed class ContentFaults
{
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    public static void Report(Component sender, string message)
    {
        var runtime = sender.Runtime;
        var faults = runtime.GetOrAddService(static _ => new ContentFaults());
        if (faults._reported.Add(message)) runtime.Log.Error(message, sender);
    }

    /// <summary>How a message names a template: its root's name, or that it is not set.</summary>
    public static string Name(Entity? template) => EngineObject.IsPresent(template) ? $"'{template!.Name}'" : "(not set)";
}
