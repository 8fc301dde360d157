using System.Globalization;
using System.Text;

namespace Pellor.Engine.Inspection;

public enum TraceKind
{
    /// <summary>An event was raised.</summary>
    Raise,
    /// <summary>A listener of the raise was called.</summary>
    Answer,
    /// <summary>A listener registered when the raise began was not called by it.</summary>
    Skip,
    /// <summary>A shared value changed.</summary>
    Change,
}

/// <summary>One target and operation of a listener's response, as the trace shows it.</summary>
public readonly record struct TraceResponse(string Target, string Operation, string? Argument);

/// <summary>One line of the event trace. Made only while a trace is recording.</summary>
public sealed class TraceEntry
{
    public TraceKind Kind { get; init; }
    public int Frame { get; init; }
    /// <summary>Game time in seconds when it happened.</summary>
    public double Time { get; init; }
    /// <summary>How deep inside other raises it happened (0: not inside any).</summary>
    public int Depth { get; init; }
    /// <summary>The event or the value asset.</summary>
    public string Subject { get; init; } = "";
    /// <summary>The class of the event or value asset.</summary>
    public string SubjectType { get; init; } = "";
    /// <summary>The raise's value, or the new value of a change.</summary>
    public string? Value { get; init; }
    /// <summary>The old value of a change.</summary>
    public string? OldValue { get; init; }
    /// <summary>Who raised or changed it (when known), or the listener answering or skipped.</summary>
    public string? Actor { get; init; }
    /// <summary>For an answer: its place in the raise, 0 for the first listener called.</summary>
    public int Order { get; init; }
    /// <summary>For a raise: how many listeners were registered; for a skip: why.</summary>
    public int ListenerCount { get; init; }
    public string? Reason { get; init; }
    public IReadOnlyList<TraceResponse> Responses { get; init; } = Array.Empty<TraceResponse>();

    private string? _text;

    /// <summary>The entry as one line of text (for the panel and its filter).</summary>
    public string Text => _text ??= BuildText();

    private string BuildText()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"#{Frame} {Time:F2}s ");
        sb.Append(' ', Depth * 2);
        switch (Kind)
        {
            case TraceKind.Raise:
                sb.Append("RAISE ").Append(Subject);
                if (Value != null) sb.Append('(').Append(Value).Append(')');
                if (Actor != null) sb.Append(" by ").Append(Actor);
                sb.Append(CultureInfo.InvariantCulture, $", {ListenerCount} listener{(ListenerCount == 1 ? "" : "s")}");
                break;
            case TraceKind.Answer:
                sb.Append(CultureInfo.InvariantCulture, $"  {Order + 1}. ").Append(Actor);
                if (Responses.Count == 0) sb.Append(" -> (no response)");
                for (int i = 0; i < Responses.Count; i++)
                {
                    var r = Responses[i];
                    sb.Append(i == 0 ? " -> " : "; ").Append(r.Target).Append('.').Append(r.Operation);
                    if (r.Argument != null) sb.Append('(').Append(r.Argument).Append(')');
                }
                break;
            case TraceKind.Skip:
                sb.Append("  skipped ").Append(Actor).Append(": ").Append(Reason);
                break;
            case TraceKind.Change:
                sb.Append("CHANGE ").Append(Subject).Append(": ").Append(OldValue).Append(" -> ").Append(Value);
                if (Actor != null) sb.Append(" by ").Append(Actor);
                break;
        }
        return sb.ToString();
    }
}
