namespace Pellor.Editor;

/// <summary>The text a new level starts from: the empty arena, walled all round, with nothing placed on it.</summary>
public static class NewLevel
{
    public static string EmptyArena(string name)
    {
        using var stream = typeof(NewLevel).Assembly.GetManifestResourceStream("EmptyArena.template.json")
                           ?? throw new InvalidOperationException("the editor's empty arena is missing from its assembly");
        using var reader = new StreamReader(stream);
        var quoted = LevelNumbers.Quote(name);
        return reader.ReadToEnd().Replace("\"NAME\"", quoted).Replace("// NAME:", "// " + name + ":");
    }
}
