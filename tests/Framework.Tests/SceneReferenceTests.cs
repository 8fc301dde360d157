/*
 * Checks how a SceneReference derives its name from its path, how it treats an empty or null path,
 * and that copies are separate objects. The tests build their own references and share no state.
 */
using PellorFramework.Utility;

namespace PellorFramework.Tests;

public class SceneReferenceTests
{
    /// <summary>
    /// The suffix .scene.json goes as a unit, so Level 2.scene.json gives Level 2. Otherwise only
    /// the last extension goes: Level.scene.json.bak loses just .bak, and Main.menu.scene keeps
    /// .menu.
    /// </summary>
    [Theory]
    [InlineData("Assets/Scenes/Level.unity", "Level")]
    [InlineData("Scenes/Main.menu.scene", "Main.menu")]
    [InlineData("Boot", "Boot")]
    [InlineData("scenes/levels/Level 2.scene.json", "Level 2")]
    [InlineData("Level.scene.json.bak", "Level.scene.json")]
    [InlineData("", "")]
    public void The_scene_name_is_the_bare_file_name(string path, string name)
    {
        Assert.Equal(name, new SceneReference(path).SceneName);
    }

    [Fact]
    public void Emptiness_and_text()
    {
        Assert.True(new SceneReference().IsEmpty);
        Assert.Equal("", new SceneReference().ScenePath);
        var r = new SceneReference("Scenes/A.scene");
        Assert.False(r.IsEmpty);
        Assert.Equal("Scenes/A.scene", r.ToString());
        // Assigning null must not throw later: the path then counts as empty and the name is empty
        // text.
        r.ScenePath = null;
        Assert.True(r.IsEmpty);
        Assert.Equal("", r.SceneName);
    }

    [Fact]
    public void A_clone_is_independent()
    {
        var source = new SceneReference("Scenes/A.scene");
        var clone = source.Clone();
        Assert.NotSame(source, clone);
        clone.ScenePath = "Scenes/B.scene";
        Assert.Equal("Scenes/A.scene", source.ScenePath);
        Assert.Equal("Scenes/A.scene", new SceneReference(source).ScenePath);
    }
}
