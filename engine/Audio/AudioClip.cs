namespace Pellor.Engine.Audio;

/// <summary>
/// A sound file named by content ("sounds/Shot.wav"). Content names a clip by its path under the
/// content root; the loader checks that the file is there, so a misspelt clip stops the load
/// with the file and field that name it. Loading one path twice gives the same clip, so a
/// backend can key its decoded sound by the clip. The engine never decodes it.
/// </summary>
public sealed class AudioClip : IDeepCopyable
{
    /// <summary>File kinds a clip may be (what the window library's audio decodes).</summary>
    public static readonly IReadOnlyList<string> Extensions = new[] { ".wav", ".ogg", ".mp3", ".flac" };

    public AudioClip(string path, string fullPath)
    {
        Path = path;
        FullPath = fullPath;
        var file = path[(path.LastIndexOf('/') + 1)..];
        int dot = file.LastIndexOf('.');
        Name = dot > 0 ? file[..dot] : file;
    }

    /// <summary>The path under the content root, as content writes it.</summary>
    public string Path { get; }
    /// <summary>The file on disk.</summary>
    public string FullPath { get; }
    /// <summary>The file name without folder and extension ("Shot").</summary>
    public string Name { get; }

    public override string ToString() => Path;

    /// <summary>A clip never changes, so copies of an entity share it (a backend keys its voices by it).</summary>
    object IDeepCopyable.DeepCopy(CloneContext context) => this;

    /// <summary>
    /// Null when the file is a sound the window's decoder can read (see <see cref="MediaCheck"/>:
    /// a WAV's RIFF header and chunks, the signature of the other kinds); else what is wrong. The
    /// engine decodes nothing: this catches a file of the wrong kind or a broken copy before play.
    /// </summary>
    public static string? CheckFile(string fullPath, string path)
    {
        MediaCheck.ReadSound(fullPath, path, out var reason);
        return reason.Length == 0 ? null : reason;
    }

    internal static bool HasKnownExtension(string path)
    {
        foreach (var ext in Extensions)
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
