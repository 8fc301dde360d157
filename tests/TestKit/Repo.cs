namespace Pellor.TestKit;

/// <summary>The repository's folders, found from the test's own build folder.</summary>
public static class Repo
{
    /// <summary>The repository's top folder: the first folder above the test holding the solution.</summary>
    public static string Root { get; } = FindRoot();

    /// <summary>The shipped content folder.</summary>
    public static string Content => Path.Combine(Root, "content");

    /// <summary>The game's built entry assembly, of the same configuration and framework as the running test.</summary>
    public static string AppAssembly()
    {
        // <project>/bin/<Configuration>/<tfm>/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string tfm = here.Name, configuration = here.Parent!.Name;
        return Path.Combine(Root, "app", "bin", configuration, tfm, "pellor.dll");
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pellor.sln")) && File.Exists(Path.Combine(dir.FullName, "content", "scenes.json")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository (Pellor.sln with content/) was not found above " + AppContext.BaseDirectory);
    }
}
