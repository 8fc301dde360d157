namespace Pellor.Engine;

/// <summary>
/// A content file's text that is not on the disk yet (an editor's unsaved level), read by the loader
/// exactly as if it stood at its path: every other file it names comes from the content folder. So an
/// edit is judged, and a draft built, by the same rules and messages as a run's load.
/// </summary>
public static class ContentDraft
{
    /// <summary>Every fault a check finds in the template <paramref name="path"/> with <paramref name="bytes"/> as its text (empty: it loads).</summary>
    public static IReadOnlyList<ContentException> CheckTemplate(string root, ContentTypes types, string path, byte[] bytes)
    {
        using var runtime = new Runtime();
        var faults = new ContentFaults();
        var db = ContentDatabase.Open(runtime, root, types, null, faults);
        try
        {
            var session = new ContentLoadSession(db, Draft(path, bytes), shareTemplates: false, faults);
            session.GetTemplate(path, null, requireComplete: true);
        }
        catch (ContentException e) { faults.Add(e); }
        return faults.All.OrderBy(f => f.Line).ThenBy(f => f.Column).ToList();
    }

    /// <summary>The template built from <paramref name="bytes"/> for <paramref name="db"/>'s runtime alone; throws the first fault, as a load does.</summary>
    public static Entity LoadTemplate(ContentDatabase db, string path, byte[] bytes)
    {
        var session = new ContentLoadSession(db, Draft(path, bytes), shareTemplates: false);
        var template = session.GetTemplate(path, null, requireComplete: true);
        session.Commit();
        return template;
    }

    private static Dictionary<string, object> Draft(string path, byte[] bytes)
    {
        object parsed;
        try { parsed = ContentFile.Parse(path, bytes); }
        catch (ContentException e) { parsed = e; }
        return new Dictionary<string, object>(StringComparer.Ordinal) { [path] = parsed };
    }
}
