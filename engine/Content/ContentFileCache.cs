using System.Collections.Concurrent;

namespace Pellor.Engine;

/// <summary>
/// Parsed content files shared by runtimes that open the same content at once (the balancing run's
/// many runs): each file is read and parsed once. A parsed file is never changed after its parse, so
/// runtimes on other threads may read it together; each still builds its own assets and entities.
/// A file that failed to read or parse gives the same error to every runtime that asks.
/// </summary>
public sealed class ContentFileCache
{
    private readonly ConcurrentDictionary<string, Lazy<object>> _files = new(StringComparer.Ordinal);

    /// <summary>How many files were read so far.</summary>
    public int Count => _files.Count;

    /// <summary>
    /// The parsed file at <paramref name="fullPath"/> (<paramref name="path"/> under the root), or the
    /// reason it cannot be read (null, with <paramref name="reason"/>); a parse error is thrown.
    /// </summary>
    internal ContentFile? Read(string fullPath, string path, out string? reason)
    {
        var entry = _files.GetOrAdd(fullPath, static (full, p) => new Lazy<object>(() =>
        {
            var bytes = ContentFileReader.TryRead(full, p, out var why);
            if (bytes == null) return why!;
            try { return ContentFile.Parse(p, bytes); }
            catch (ContentException e) { return e; }
        }, LazyThreadSafetyMode.ExecutionAndPublication), path).Value;
        reason = entry as string;
        if (entry is ContentException e) throw e;
        return entry as ContentFile;
    }
}
