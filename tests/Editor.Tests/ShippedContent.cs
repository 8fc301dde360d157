using Pellor.Engine;

namespace Pellor.Editor.Tests;

/// <summary>The shipped content and the classes it names, and copies of it to edit.</summary>
internal static class ShippedContent
{
    public static ContentTypes Types() => new(new[]
    {
        typeof(PellorFramework.Base.BaseSO).Assembly,
        typeof(PellorLevelManagement.RuntimeDataManager).Assembly,
        typeof(Pellor.Game.InitFB).Assembly,
    });

    public static readonly string[] Levels = Enumerable.Range(1, 10).Select(n => $"levels/Level{n:00}.template.json").ToArray();

    public static IEnumerable<object[]> LevelCases => Levels.Select(l => new object[] { l });

    /// <summary>A copy of the shipped content with <paramref name="level"/> open in the editor.</summary>
    public static (TempFolder Folder, LevelDocument Doc) OpenCopy(string level = "levels/Level01.template.json")
    {
        var folder = TempFolder.CopyOf(Repo.Content);
        return (folder, LevelDocument.Open(folder.Root, level, Types()));
    }
}
