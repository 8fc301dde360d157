namespace Pellor.Engine;

/// <summary>
/// What a content check sees, and how it refuses: a refusal is the loader's own error, naming the
/// file, line, column and JSON path of the value at fault (a designer field where the file sets
/// it, else the component, asset or record that leaves it at its default).
/// </summary>
public sealed class ContentCheckContext
{
    private readonly JNode _at;
    private readonly JNode? _fields;
    private readonly string _owner;
    private readonly IReadOnlyList<Entity>? _fileRoots;

    private readonly ContentLoadSession _session;

    internal ContentCheckContext(ContentLoadSession session, JNode at, JNode? fields, string owner, IReadOnlyList<Entity>? fileRoots = null)
    {
        _session = session;
        Content = session.Database;
        _at = at;
        _fields = fields;
        _owner = owner;
        _fileRoots = fileRoots;
    }

    /// <summary>The content being loaded (its scene list, its files).</summary>
    public ContentDatabase Content { get; }

    /// <summary>
    /// A data asset the checked value needs, loaded with the load in progress (so the two share one
    /// copy); a fault of that file refuses the load naming that file.
    /// </summary>
    public DataAsset Asset(string path) => _session.GetAsset(path, _at);

    /// <summary>Refuses what is checked as a whole.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public void Fail(string reason) => throw Refusal(_at, reason);

    /// <summary>Refuses the designer field <paramref name="field"/>.</summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public void Fail(string field, string reason)
    {
        var node = _fields?.Kind == JKind.Object ? _fields.Get(field) : null;
        throw Refusal(node ?? _at, node != null ? reason : $"{field}: {reason}");
    }

    /// <summary>Refuses what is checked unless <paramref name="holds"/>.</summary>
    public void Require(bool holds, string reason)
    {
        if (!holds) Fail(reason);
    }

    /// <summary>Whether an entity the checked file builds (a scene's, or a template's hierarchy) carries a <typeparamref name="T"/>.</summary>
    public bool FileHas<T>() where T : class
    {
        if (_fileRoots == null) return false;
        foreach (var root in _fileRoots)
            if (root.GetComponentInChildren<T>(includeInactive: true) != null) return true;
        return false;
    }

    /// <summary>Refuses <paramref name="field"/> unless <paramref name="holds"/>.</summary>
    public void Require(bool holds, string field, string reason)
    {
        if (!holds) Fail(field, reason);
    }

    /// <summary>Refuses <paramref name="field"/> when it names no template or entity.</summary>
    public void RequireSet(Entity? template, string field, string what)
    {
        if (!EngineObject.IsPresent(template)) Fail(field, $"{what} is not set");
    }

    private ContentException Refusal(JNode at, string reason)
    {
        var e = at.Error(_owner + reason);
        return new ContentException(e.File, e.Line, e.Column, e.JsonPath, e.Reason) { ShapeFitted = true };
    }
}
