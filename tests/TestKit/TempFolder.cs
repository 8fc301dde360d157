namespace Pellor.TestKit;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <summary>A new folder, with the given files (paths relative to it) written into it.</summary>
    public TempFolder(params (string Path, string Text)[] files)
    {
        Root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pellor-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        foreach (var (p, t) in files) Write(p, t);
    }

    /// <summary>A new folder holding a copy of every file under <paramref name="source"/>, to change some of them.</summary>
    public static TempFolder CopyOf(string source)
    {
        var t = new TempFolder();
        t.CopyIn(source, "");
        return t;
    }

    public string Root { get; }

    /// <summary>The full path of a path relative to the folder.</summary>
    public string Path(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>Writes a file (creating its folders) and returns its full path.</summary>
    public string Write(string relative, string text)
    {
        var full = Path(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    /// <summary>Copies every file under <paramref name="source"/> into the sub-folder <paramref name="into"/>; returns that folder.</summary>
    public string CopyIn(string source, string into)
    {
        var dest = Path(into);
        foreach (var f in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(dest, System.IO.Path.GetRelativePath(source, f));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return dest;
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
