using Pellor.App;

namespace Pellor.App.Tests;

public class ContentBootTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string CopyOfShippedContent()
    {
        var source = ContentBoot.FindDefaultContent();
        Assert.NotNull(source);
        return _dir.CopyIn(source!, "content");
    }

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var all = args.Concat(new[] { "--prefs", _dir.Path("prefs.json") }).ToArray();
        int code = AppMain.Run(all, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void The_shipped_start_scene_loads_in_a_headless_run()
    {
        var (code, output, err) = Run("--headless", "--frames", "1", "--content", CopyOfShippedContent());
        Assert.True(code == 0, err);
        Assert.Contains("frames=1", output);
        Assert.DoesNotContain("entities=0", output);
    }

    [Fact]
    public void A_syntax_error_in_the_start_scene_exits_2_naming_the_file_and_the_line()
    {
        var content = CopyOfShippedContent();
        var start = Path.Combine(content, "scenes", "Start.scene.json");
        File.WriteAllText(start, "{\n  \"entities\": [\n    { \"name\": \"Main Camera\" \n      \"tag\": \"MainCamera\" }\n  ]\n}\n");

        var (code, output, err) = Run("--headless", "--frames", "1", "--content", content);

        Assert.Equal(2, code);
        Assert.Contains("scenes/Start.scene.json:4:", err);
        Assert.Contains("malformed JSON", err);
        Assert.DoesNotContain("frames=", output);
    }

    [Theory]
    [InlineData("--scene", "Nowhere", "not in the scene list")]
    [InlineData("--content", "/no/such/folder", "does not exist")]
    public void A_bad_scene_or_content_folder_exits_2_with_a_message(string flag, string value, string message)
    {
        var args = flag == "--scene"
            ? new[] { "--headless", "--frames", "1", "--content", CopyOfShippedContent(), flag, value }
            : new[] { "--headless", "--frames", "1", flag, value };
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }
}

public class ShippedCameraTests
{
    [Fact]
    public void The_game_scene_camera_follows_the_player_once_it_appears_and_listens_for_impulses()
    {
        using var dir = new TempFolder();
        var prefs = dir.Path("prefs.json");
        using var runtime = new Pellor.Engine.Runtime(1) { DeterministicLoads = true };
        var stderr = new StringWriter();
        Assert.True(ContentBoot.Start(runtime, new AppOptions { Headless = true, Scene = "Game", PrefsFile = prefs }, stderr) == 0, stderr.ToString());
        for (int i = 0; i < 5; i++) runtime.Step(1 / 60f);
        var camera = runtime.FindFirst<Pellor.Engine.Camera>()!;
        var follow = camera.GetComponent<Pellor.Engine.CameraFollow>();
        Assert.NotNull(follow);
        Assert.NotNull(camera.GetComponent<Pellor.Engine.ImpulseListener>());
        var authored = camera.Transform.Position;

        var player = runtime.CreateEntity("Player");
        player.Tag = "Player";
        player.Transform.Position = new System.Numerics.Vector3(3, 1, 4);
        for (int i = 0; i < 120; i++) runtime.Step(1 / 60f);

        Assert.NotEqual(authored, camera.Transform.Position);
        var want = player.Transform.Position + follow!.Offset;
        Assert.True(System.Numerics.Vector3.Distance(want, camera.Transform.Position) < 1e-2f, $"camera at {camera.Transform.Position}, want {want}");
    }
}
