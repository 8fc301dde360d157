using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pellor.Engine;

internal enum JKind { Object, Array, String, Number, True, False, Null }

/// <summary>
/// A parsed JSON value that remembers where it stood in its file, so a later check (a wrong type,
/// an unknown field) can name the line, the column and the JSON path.
/// </summary>
internal sealed class JNode
{
    public JKind Kind;
    public int Offset;          // byte offset of the value
    public int KeyOffset = -1;  // byte offset of the property name holding it
    public JNode? Parent;
    public string? Key;
    public int Index = -1;
    private string? _text;
    public int NumberStart, NumberLength; // where a number's raw text stands in the file's bytes

    /// <summary>A string's value, or the raw text of a number (made on first use: most numbers are only parsed).</summary>
    public string? Text
    {
        get => _text ??= Kind == JKind.Number ? Encoding.UTF8.GetString(File.Bytes, NumberStart, NumberLength) : null;
        set => _text = value;
    }

    /// <summary>A number's raw text, as bytes of the file.</summary>
    public ReadOnlySpan<byte> NumberBytes => File.Bytes.AsSpan(NumberStart, NumberLength);
    public List<JNode>? Items;  // array elements, or object properties (each with Key)
    public ContentFile File = null!;

    public bool IsNull => Kind == JKind.Null;
    public int Count => Items?.Count ?? 0;

    public JNode? Get(string key)
    {
        if (Kind != JKind.Object || Items == null) return null;
        for (int i = 0; i < Items.Count; i++) if (Items[i].Key == key) return Items[i];
        return null;
    }

    public string Path
    {
        get
        {
            if (Parent == null) return "$";
            var parent = Parent.Path;
            if (Key != null)
                return IsPlainKey(Key) ? parent + "." + Key : parent + "['" + Key.Replace("'", "\\'") + "']";
            return parent + "[" + Index.ToString(CultureInfo.InvariantCulture) + "]";
        }
    }

    private static bool IsPlainKey(string k)
    {
        if (k.Length == 0) return false;
        foreach (char c in k) if (!(char.IsLetterOrDigit(c) || c == '_' || c == '$')) return false;
        return true;
    }

    public string Describe() => Kind switch
    {
        JKind.Object => "an object",
        JKind.Array => "a list",
        JKind.String => "text",
        JKind.Number => "a number",
        JKind.True or JKind.False => "a bool",
        _ => "null",
    };

    /// <summary>An error located at this value.</summary>
    public ContentException Error(string reason, Exception? inner = null) => File.Error(Offset, Path, reason, inner);

    /// <summary>An error located at the name of the property that holds this value (unknown keys).</summary>
    public ContentException KeyError(string reason) => File.Error(KeyOffset >= 0 ? KeyOffset : Offset, Path, reason);
}

/// <summary>One content file read and parsed: its bytes (for line and column) and its tree.</summary>
internal sealed class ContentFile
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    private ContentFile(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    /// <summary>The path under the content root, with '/' separators.</summary>
    public string Path { get; }
    public byte[] Bytes { get; }
    public JNode Root { get; private set; } = null!;
    /// <summary>The file's size and time of writing when it was read (default when it came from a shared cache).</summary>
    public FileStamp Stamp { get; set; }

    public ContentException Error(int offset, string jsonPath, string reason, Exception? inner = null)
    {
        var (line, col) = Position(offset);
        return new ContentException(Path, line, col, jsonPath, reason, inner);
    }

    /// <summary>1-based line and column (in characters) of a byte offset.</summary>
    public (int Line, int Column) Position(int offset)
    {
        offset = Math.Clamp(offset, 0, Bytes.Length);
        int line = 1, lineStart = 0;
        for (int i = 0; i < offset; i++)
            if (Bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
        int col = Encoding.UTF8.GetCharCount(Bytes, lineStart, offset - lineStart) + 1;
        return (line, col);
    }

    /// <summary>Parses a file; malformed JSON throws a <see cref="ContentException"/> at the fault.</summary>
    public static ContentFile Parse(string path, byte[] bytes)
    {
        var file = new ContentFile(path, bytes);
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var reader = new Utf8JsonReader(bytes.AsSpan(start), Options);
        var stack = new List<JNode>();
        // Keys seen per open object, kept in a set once an object grows past a few keys so that
        // the duplicate check stays linear for objects of any size.
        var keySets = new List<HashSet<string>?>();
        // The same few keys repeat on every entity: one string each, not one per occurrence.
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        string? pendingKey = null;
        int pendingKeyOffset = -1;
        JNode? root = null;
        int offset = start;
        try
        {
            while (reader.Read())
            {
                offset = (int)reader.TokenStartIndex + start;
                var parent = stack.Count > 0 ? stack[^1] : null;
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    // The reader only yields a property name inside an object, so it has one.
                    var owner = parent!;
                    pendingKey = ReadKey(ref reader, keys);
                    pendingKeyOffset = offset;
                    if (IsDuplicateKey(owner, keySets, pendingKey))
                        throw file.Error(offset, owner.Path + "." + pendingKey, $"the key '{pendingKey}' appears twice");
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    stack.RemoveAt(stack.Count - 1);
                    keySets.RemoveAt(keySets.Count - 1);
                    continue;
                }
                var node = new JNode { Offset = offset, File = file, Parent = parent };
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: node.Kind = JKind.Object; node.Items = new(); break;
                    case JsonTokenType.StartArray: node.Kind = JKind.Array; node.Items = new(); break;
                    case JsonTokenType.String: node.Kind = JKind.String; node.Text = reader.GetString(); break;
                    case JsonTokenType.Number: node.Kind = JKind.Number; node.NumberStart = offset; node.NumberLength = reader.ValueSpan.Length; break;
                    case JsonTokenType.True: node.Kind = JKind.True; break;
                    case JsonTokenType.False: node.Kind = JKind.False; break;
                    default: node.Kind = JKind.Null; break;
                }
                if (parent != null)
                {
                    if (parent.Kind == JKind.Object) { node.Key = pendingKey; node.KeyOffset = pendingKeyOffset; pendingKey = null; }
                    else node.Index = parent.Items!.Count;
                    parent.Items!.Add(node);
                }
                else root = node;
                if (node.Kind is JKind.Object or JKind.Array) { stack.Add(node); keySets.Add(null); }
            }
        }
        catch (JsonException e)
        {
            // The reader's positions are 0-based and in bytes of the line.
            int line = (int)(e.LineNumber ?? 0) + 1;
            int col = ColumnOf(bytes, line, (int)(e.BytePositionInLine ?? 0)) + 1;
            string where = stack.Count > 0 ? stack[^1].Path + (pendingKey != null ? "." + pendingKey : "") : "$";
            throw new ContentException(path, line, col, where, "malformed JSON: " + CleanReaderMessage(e.Message), e);
        }
        catch (InvalidOperationException e)
        {
            // The reader checks the bytes of a text only when it is turned into a string.
            string where = stack.Count > 0 ? stack[^1].Path + (pendingKey != null ? "." + pendingKey : "") : "$";
            throw file.Error(offset, where, "the text is not valid UTF-8; save the file as UTF-8", e);
        }
        if (root == null) throw new ContentException(path, 1, 1, "$", "the file is empty");
        file.Root = root;
        return file;
    }

    private static string ReadKey(ref Utf8JsonReader reader, Dictionary<string, string> keys)
    {
        const int maxShared = 64;
        if (reader.HasValueSequence || reader.ValueSpan.Length > maxShared) return reader.GetString()!;
        Span<char> buffer = stackalloc char[maxShared];
        int n = reader.CopyString(buffer);
        var lookup = keys.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(buffer[..n], out var key)) return key;
        key = new string(buffer[..n]);
        keys[key] = key;
        return key;
    }

    private const int KeysScannedInPlace = 8;

    private static bool IsDuplicateKey(JNode obj, List<HashSet<string>?> keySets, string key)
    {
        var items = obj.Items!;
        var set = keySets[^1];
        if (set == null)
        {
            if (items.Count < KeysScannedInPlace)
            {
                for (int i = 0; i < items.Count; i++) if (items[i].Key == key) return true;
                return false;
            }
            set = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in items) set.Add(item.Key!);
            keySets[^1] = set;
        }
        return !set.Add(key);
    }

    private static int ColumnOf(byte[] bytes, int line, int bytePos)
    {
        int l = 1, i = 0;
        while (i < bytes.Length && l < line) { if (bytes[i] == (byte)'\n') l++; i++; }
        int len = Math.Clamp(bytePos, 0, bytes.Length - i);
        return Encoding.UTF8.GetCharCount(bytes, i, len);
    }

    private static string CleanReaderMessage(string message)
    {
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut < 0) cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return (cut >= 0 ? message[..cut] : message).Trim();
    }
}
