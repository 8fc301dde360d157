namespace Pellor.Engine;

/// <summary>
/// Broken content: one message naming the file (under the content root), the line and column,
/// the JSON path and what is wrong, as in "scenes/Start.scene.json:12:7: $.entities[0].name: expected text".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, int line, int column, string jsonPath, string reason, Exception? inner = null)
        : base(Format(file, line, column, jsonPath, reason), inner)
    {
        File = file;
        Line = line;
        Column = column;
        JsonPath = jsonPath;
        Reason = reason;
    }

    /// <summary>The file's path under the content root.</summary>
    public string File { get; }
    /// <summary>1-based; 0 when the problem is the file as a whole (missing, unreadable).</summary>
    public int Line { get; }
    public int Column { get; }
    public string JsonPath { get; }
    public string Reason { get; }

    /// <summary>The value had the shape its type asks for but broke a rule of the content (a check of the value itself).</summary>
    internal bool ShapeFitted { get; init; }

    /// <summary>A fault that only follows from one reported already (a reference to a component that was left out): a check does not list it.</summary>
    internal bool Consequential { get; init; }

    /// <summary>The same fault, marked as following from one reported already.</summary>
    internal ContentException AsConsequence() => new(File, Line, Column, JsonPath, Reason, InnerException) { ShapeFitted = ShapeFitted, Consequential = true };

    private static string Format(string file, int line, int column, string path, string reason) =>
        line > 0 ? $"{file}:{line}:{column}: {path}: {reason}" : $"{file}: {reason}";
}
