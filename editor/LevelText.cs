using System.Collections.Immutable;
using System.Text;
using System.Text.Json;

namespace Pellor.Editor;

/// <summary>
/// A level file cut into what the editor changes and what it keeps: the text before the first child
/// (header comments, the name, the opening of "children"), each child with what stood before it, and
/// the text after the last. Writing it back joins the pieces, so the file keeps its shape and an
/// unchanged level is the same bytes.
/// </summary>
public sealed class LevelText
{
    private static readonly JsonReaderOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The separator a new child gets: the one the file uses most, else one line per child.</summary>
    public string UsualLead { get; }
    public string Head { get; }
    public string Tail { get; }
    public ImmutableArray<Placement> Children { get; }
    /// <summary>The original text when the file had no children (written back as it was while none are added).</summary>
    private readonly string? _empty;

    private LevelText(string head, string tail, ImmutableArray<Placement> children, string usualLead, string? empty)
    {
        Head = head;
        Tail = tail;
        Children = children;
        UsualLead = usualLead;
        _empty = empty;
    }

    /// <summary>
    /// Reads a level's text; <paramref name="nextId"/> numbers its placements. A file the editor cannot
    /// cut this way (malformed, no "children" list of objects) throws <see cref="FormatException"/> saying why.
    /// </summary>
    public static LevelText Parse(string text, ref int nextId)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        int bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(bom), Options);
        var spans = new List<(int Start, int End, List<(string Key, int Start, int End)> Fields)>();
        int arrayOpen = -1, arrayClose = -1;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new FormatException("a level file holds one object");
            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                var key = reader.GetString();
                reader.Read();
                if (key != "children") { reader.Skip(); continue; }
                if (reader.TokenType != JsonTokenType.StartArray) throw new FormatException("\"children\" is a list");
                arrayOpen = (int)reader.TokenStartIndex + bom;
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException("every child of a level is an object");
                    int start = (int)reader.TokenStartIndex + bom;
                    var fields = new List<(string, int, int)>();
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                    {
                        var name = reader.GetString()!;
                        reader.Read();
                        int valueStart = (int)reader.TokenStartIndex + bom;
                        reader.Skip();
                        fields.Add((name, valueStart, (int)reader.BytesConsumed + bom));
                    }
                    spans.Add((start, (int)reader.BytesConsumed + bom, fields));
                }
                arrayClose = (int)reader.TokenStartIndex + bom;
            }
        }
        catch (JsonException e) { throw new FormatException("the file is not well-formed JSON: " + e.Message, e); }
        if (arrayOpen < 0) throw new FormatException("the level has no \"children\" list");

        string Slice(int from, int to) => Encoding.UTF8.GetString(bytes, from, to - from);
        if (spans.Count == 0)
            return new LevelText(Slice(0, arrayOpen + 1), Slice(arrayClose, bytes.Length), ImmutableArray<Placement>.Empty, ",\n  ", text);

        var children = ImmutableArray.CreateBuilder<Placement>(spans.Count);
        var leads = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < spans.Count; i++)
        {
            var (start, end, fields) = spans[i];
            string? lead = i == 0 ? null : Slice(spans[i - 1].End, start);
            if (lead != null) leads[lead] = leads.GetValueOrDefault(lead) + 1;
            children.Add(new Placement
            {
                Id = nextId++,
                Fields = fields.Select(f => new PlacementField(f.Key, Slice(f.Start, f.End))).ToImmutableArray(),
                Source = Slice(start, end),
                Lead = lead,
            });
        }
        var usual = leads.Count > 0 ? leads.MaxBy(l => l.Value).Key : ",\n  ";
        return new LevelText(Slice(0, spans[0].Start), Slice(spans[^1].End, bytes.Length), children.MoveToImmutable(), usual, null);
    }

    /// <summary>The file's text with <paramref name="children"/> in place of the ones it was read with.</summary>
    public string Write(IReadOnlyList<Placement> children)
    {
        if (children.Count == 0 && _empty != null) return _empty;
        var sb = new StringBuilder(Head.Length + Tail.Length + children.Count * 96);
        if (_empty != null)
        {
            // A list that was empty opens onto a line of its own, as the shipped levels do.
            sb.Append(Head).Append(UsualLead.TrimStart(','));
        }
        else if (children.Count == 0) sb.Append(Head.TrimEnd());
        else sb.Append(Head);
        for (int i = 0; i < children.Count; i++)
        {
            if (i > 0) sb.Append(children[i].Lead ?? UsualLead);
            sb.Append(children[i].Render());
        }
        if (_empty != null && children.Count > 0) sb.Append('\n').Append(' ', Math.Max(0, UsualLead.TrimStart(',', '\n').Length - 1)).Append(Tail.TrimStart());
        else sb.Append(Tail);
        return sb.ToString();
    }
}
