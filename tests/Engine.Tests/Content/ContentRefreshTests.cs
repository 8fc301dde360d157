using System.Numerics;

namespace Pellor.Engine.Tests.Content;

/// <summary>A scene load after content changed on the disk builds what changed (a retry plays the level as it is now).</summary>
public sealed class ContentRefreshTests : IDisposable
{
    private const string Part = "templates/Part.template.json";
    private const string Box = "templates/Box.template.json";
    private const string Asset = "assets/A.asset.json";

    // A scene placing a box that places a part; a holder names the asset, and the box holds the part in a field.
    private readonly TempFolder _content = new(
        ("scenes.json", """{ "scenes": ["scenes/Main.scene.json"] }"""),
        ("scenes/Main.scene.json", """
            { "entities": [
              { "name": "Box", "template": "templates/Box.template.json" },
              { "name": "Holder", "components": [ { "class": "Probe", "fields": { "Asset": "assets/A.asset.json" } } ] } ] }
            """),
        (Box, """{ "children": [ { "template": "templates/Part.template.json" } ], "components": [ { "class": "KitchenSink", "fields": { "_template": "templates/Part.template.json" } } ] }"""),
        (Part, """{ "name": "Part", "position": [1, 0, 0] }"""),
        (Asset, """{ "class": "TestAsset", "fields": { "Value": 1, "Other": null } }"""));

    private readonly ContentWorld _world;

    public ContentRefreshTests() => _world = new ContentWorld(_content.Root);

    public void Dispose()
    {
        _world.Dispose();
        _content.Dispose();
    }

    private Scene Load() => _world.Scenes.LoadScene("Main");

    private Entity PlacedPart() => _world.Runtime.ActiveScene.RootEntities.Single(e => e.Name == "Box").Transform.Children[0].Entity;

    /// <summary>Writes a file anew with a later time of writing (a quick test would otherwise write within one tick).</summary>
    private void Save(string path, string text)
    {
        var full = _content.Write(path, text);
        File.SetLastWriteTimeUtc(full, File.GetLastWriteTimeUtc(full).AddSeconds(2));
    }

    [Fact]
    public void A_changed_nested_template_and_asset_are_what_the_next_load_builds_and_the_asset_stays_the_same_object()
    {
        Load();
        var asset = _world.Database.LoadAsset<TestAsset>(Asset);
        var boxBefore = _world.Database.LoadTemplate(Box);

        Save(Part, """{ "name": "Part", "position": [2, 0, 0] }""");
        Save(Asset, """{ "class": "TestAsset", "fields": { "Value": 5 } }""");
        Load();

        Assert.Equal(new Vector3(2, 0, 0), PlacedPart().Transform.LocalPosition);
        // The box holding the part was built again: its field names the new part.
        var box = _world.Database.LoadTemplate(Box);
        Assert.NotSame(boxBefore, box);
        Assert.Same(_world.Database.LoadTemplate(Part), box.GetComponent<KitchenSink>()!._template);
        // The asset is filled in place and starts from its new value; whatever holds it holds it still.
        Assert.Same(asset, _world.Database.LoadAsset<TestAsset>(Asset));
        Assert.Same(asset, _world.Runtime.FindFirst<Probe>()!.Asset);
        Assert.Equal((5, 5, 2), (asset.Value, asset.RuntimeValue, asset.EnableCount));
    }

    [Fact]
    public void A_broken_change_fails_the_load_and_changes_nothing_until_it_is_fixed()
    {
        var first = Load();
        var part = _world.Database.LoadTemplate(Part);
        var asset = _world.Database.LoadAsset<TestAsset>(Asset);

        Save(Asset, """{ "class": "TestAsset", "fields": { "Value": 7 } }""");
        Save(Part, """{ "name": "Part", "position": [2, 0 }""");
        var e = Assert.Throws<ContentException>(Load);

        Assert.Equal(Part, e.File);
        Assert.Contains("malformed JSON", e.Reason);
        Assert.Same(first, _world.Runtime.ActiveScene);
        Assert.Same(part, _world.Database.LoadTemplate(Part));
        Assert.Equal((1, 1), (asset.Value, asset.EnableCount)); // not half refreshed: the good file waits with the broken one

        Save(Part, """{ "name": "Part", "position": [3, 0, 0] }""");
        Load();
        Assert.Equal(new Vector3(3, 0, 0), PlacedPart().Transform.LocalPosition);
        Assert.Equal(7, asset.Value);
    }

    [Fact]
    public void A_file_saved_unchanged_is_not_built_again_and_a_field_left_out_goes_back_to_its_default()
    {
        Load();
        var part = _world.Database.LoadTemplate(Part);
        var asset = _world.Database.LoadAsset<TestAsset>(Asset);
        asset.Other = asset;

        Save(Part, File.ReadAllText(_content.Path(Part)));
        Save(Asset, """{ "class": "TestAsset" }""");
        Load();

        Assert.Same(part, _world.Database.LoadTemplate(Part));
        Assert.Equal(0, asset.Value);
        Assert.Null(asset.Other);
    }

    [Fact]
    public void An_asset_whose_class_changed_is_refused_with_a_message_saying_to_restart()
    {
        Load();
        var asset = _world.Database.LoadAsset<TestAsset>(Asset);
        Save(Part, """{ "name": "Part", "position": [4, 0, 0] }""");
        Save(Asset, """{ "class": "OtherAsset" }""");
        var e = Assert.Throws<ContentException>(Load);
        Assert.Equal(new Vector3(1, 0, 0), PlacedPart().Transform.LocalPosition);
        Assert.Same(asset, _world.Database.LoadAsset<TestAsset>(Asset));
        Assert.Equal((Asset, "$.class"), (e.File, e.JsonPath));
        Assert.Contains("restart the game", e.Reason);
    }
}
