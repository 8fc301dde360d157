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
    /// Null when the file starts as a sound file of its kind does (a WAV's "RIFF....WAVE", an Ogg's
    /// "OggS", a FLAC's "fLaC", an MP3's tag or frame sync); else what is wrong. The engine
    /// decodes nothing: this only catches a file of the wrong kind or a broken copy before play.
    /// </summary>
    public static string? CheckFile(string fullPath, string path)
    {
        var head = new byte[12];
        int n;
        try
        {
            using var f = new FileStream(fullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"the sound clip '{path}' cannot be read: {e.Message}"; }
        bool Starts(string magic, int at = 0) => n >= at + magic.Length && System.Text.Encoding.ASCII.GetString(head, at, magic.Length) == magic;
        var ext = System.IO.Path.GetExtension(path).ToLowerInvariant();
        bool fits = ext switch
        {
            ".wav" => Starts("RIFF") && Starts("WAVE", 8),
            ".ogg" => Starts("OggS"),
            ".flac" => Starts("fLaC"),
            ".mp3" => Starts("ID3") || (n >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0),
            _ => false,
        };
        return fits ? null : $"'{path}' is not a {ext[1..].ToUpperInvariant()} sound file (its first bytes do not say so)";
    }

    internal static bool HasKnownExtension(string path)
    {
        foreach (var ext in Extensions)
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}
