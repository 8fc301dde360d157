/*
 * Tests how the app finds, checks and starts its content, up to the camera's view of the shipped
 * levels. Most tests copy the shipped content to a temporary folder, damage one file and run
 * AppMain, expecting exit 2, a message naming the place, and no summary line, since the check
 * comes before play. One test breaks a scene after ContentBoot.Start has accepted it, to reach the
 * failure during play. The camera tests at the end use the shipped content unchanged and step a
 * Runtime themselves.
 */
using Pellor.App;
using Pellor.Game;

namespace Pellor.App.Tests;

public class ContentBootTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each test damages its own copy, so the content in the checkout stays whole and tests running
    /// at the same time do not meet.
    /// </summary>
    private string CopyOfShippedContent()
    {
        var source = ContentBoot.FindDefaultContent();
        Assert.NotNull(source);
        return _dir.CopyIn(source!, "content");
    }

    /// <summary>
    /// Adds --prefs to every line, so no test reads or writes preferences outside its folder; the
    /// cases therefore must not pass --prefs themselves.
    /// </summary>
    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var all = args.Concat(new[] { "--prefs", _dir.Path("prefs.json") }).ToArray();
        int code = AppMain.Run(all, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    // game folder, folders holding a scene list, the content found
    [InlineData("game", "game/content", "game/content")]                                        // the player build's folder
    [InlineData("Pellor.app/Contents/MacOS", "Pellor.app/Contents/Resources/content", "Pellor.app/Contents/Resources/content")]
    [InlineData("Pellor.app/Contents/MacOS", "Pellor.app/Contents/MacOS/content Pellor.app/Contents/Resources/content", "Pellor.app/Contents/MacOS/content")]
    [InlineData("repo/app/bin/Debug/net10.0", "repo/content", "repo/content")]                   // a checkout
    [InlineData("other/MacOS", "other/Resources/content", null)]                                 // no bundle without Contents
    [InlineData("game", "game/content-old", null)]
    public void The_default_content_is_beside_the_game_inside_its_bundle_or_above_it(string game, string contents, string? expected)
    {
        // An empty scene list is enough to mark a folder as content, as only the search is tested
        // here and nothing is loaded.
        foreach (var folder in contents.Split(' ')) _dir.Write(Path.Combine(folder, "scenes.json"), "[]");
        Directory.CreateDirectory(_dir.Path(game));
        // Passes the folder with a separator at its end, the form in which .NET gives an
        // application's base directory; the search for parent folders has to cope with it.
        var found = ContentBoot.FindDefaultContent(_dir.Path(game) + Path.DirectorySeparatorChar);
        Assert.Equal(expected == null ? null : _dir.Path(expected), found);
    }

    [Fact]
    public void A_development_build_reads_the_checkout_s_content_not_a_copy_beside_it()
    {
        // Even where an older build left a copy in bin/, the game plays the files being edited.
        Assert.Equal(Path.GetFullPath(Repo.Content), ContentBoot.FindDefaultContent());
    }

    [Fact]
    public void The_shipped_start_scene_loads_in_a_headless_run()
    {
        var (code, output, err) = Run("--headless", "--frames", "1", "--content", CopyOfShippedContent());
        Assert.True(code == 0, err);
        Assert.Contains("frames=1", output);
        // A run whose scene came up empty would also exit 0, so the entity count is checked as
        // well.
        Assert.DoesNotContain("entities=0", output);
    }

    [Theory]
    [InlineData("cut", "its 'data' chunk runs past the end of the file")]
    [InlineData("text", "it is not a WAV file")]
    [InlineData("fifo", "not a plain file")]
    public void A_damaged_sound_clip_the_game_plays_exits_2_naming_the_clip_before_play(string how, string reason)
    {
        var content = CopyOfShippedContent();
        var clip = Path.Combine(content, "sounds", "Win.wav");
        var whole = File.ReadAllBytes(clip);
        // The clip has to go first, because mkfifo refuses a path that exists. The fifo case needs
        // that command on the machine.
        File.Delete(clip);
        // The first half keeps the WAV header, which still announces the full length, so the fault
        // is the missing data and not the format.
        if (how == "cut") File.WriteAllBytes(clip, whole[..(whole.Length / 2)]);
        else if (how == "text") File.WriteAllText(clip, "not a sound");
        else using (var p = System.Diagnostics.Process.Start("mkfifo", clip)!) p.WaitForExit();

        var (code, output, err) = Run("--headless", "--frames", "1", "--content", content);

        Assert.Equal(2, code);
        Assert.Contains("broken content", err);
        Assert.Contains("sounds/Win.wav", err);
        Assert.Contains(reason, err);
        Assert.DoesNotContain("frames=", output);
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

    /// <summary>
    /// Each row is one fault in the game scene. A dropped comma shows only on the next line, so the
    /// first row adds 1; in the other two the fault lies on the last line of the replacement, so
    /// they add 0.
    /// </summary>
    public static TheoryData<string, string, int, string, string> BrokenGameScene => new()
    {
        // text in the game scene, its replacement, the line of the fault past the replacement's
        // last line, the JSON path and the reason the message gives
        { "\"name\": \"Ambient Light\",", "\"name\": \"Ambient Light\"", 1, "$.entities[2]", "malformed JSON" },
        { "\"Text\": \"#caption\"", "\"Text\": \"#nobody\"", 0, "$.entities[10].children[0].children[1].components[2].fields.Text", "no entity or component with the id 'nobody'" },
        { "\"operation\": \"Initialize\" },", "\"operation\": \"Initialize\" },\n { \"target\": \"managers/SceneLoader.asset.json\", \"operation\": \"LoadLevel\", \"argument\": { \"m_ScenePath\": \"scenes/Bonus.scene.json\" } },", 0,
          "$.entities[3].components[0].fields.OnCreatedEvent[3].argument", "the scene 'scenes/Bonus.scene.json' is not in the scene list" },
    };

    /// <summary>Replaces text in a scene of the content; returns the 1-based line where the replacement ends.</summary>
    private static int Break(string content, string scene, string text, string replacement)
    {
        var file = Path.Combine(content, "scenes", scene);
        var before = File.ReadAllText(file);
        // Replaces the first occurrence only, so one planted fault stays one fault even if the
        // text appears again.
        int at = before.IndexOf(text, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{text}' is not in {scene}");
        File.WriteAllText(file, before[..at] + replacement + before[(at + text.Length)..]);
        return before[..at].Count(c => c == '\n') + replacement.Count(c => c == '\n') + 1;
    }

    [Theory]
    [MemberData(nameof(BrokenGameScene))]
    public void A_broken_scene_that_is_not_the_start_scene_exits_2_before_play(string text, string replacement, int lineAfter, string jsonPath, string reason)
    {
        var content = CopyOfShippedContent();
        // The line is worked out from the file as it is, so edits to the shipped scene do not
        // upset the expected number.
        int line = Break(content, "Game.scene.json", text, replacement) + lineAfter;

        var (code, output, err) = Run("--headless", "--frames", "1", "--content", content);

        Assert.Equal(2, code);
        // Single also requires that one fault gives just one line for this scene; a second report
        // for it would fail the test.
        var message = err.Split('\n').Single(l => l.StartsWith("scenes/Game.scene.json:", StringComparison.Ordinal));
        Assert.Matches($@"^scenes/Game\.scene\.json:{line}:\d+: ", message);
        Assert.Contains($": {jsonPath}: ", message);
        Assert.Contains(reason, message);
        Assert.DoesNotContain("frames=", output);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_broken_on_disk_after_the_start_is_one_log_line_and_in_a_strict_run_exit_2(bool strict)
    {
        // The order matters: Start must pass on whole content, and only then is the scene broken.
        // Broken earlier, it would be refused before play, as in the test above.
        var content = CopyOfShippedContent();
        var log = new Pellor.Engine.MemoryLogSink();
        using var runtime = new Pellor.Engine.Runtime(1) { Strict = strict, DeterministicLoads = true };
        runtime.Log.AddSink(log);
        var options = new RunOptions { Headless = true, Strict = strict, Frames = 30, ContentDir = content, PrefsFile = _dir.Path("prefs.json") };
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.True(ContentBoot.Start(runtime, options, stderr) == 0, stderr.ToString());
        // The start scene asks for the game scene on its first frame; the file has changed since the check.
        Break(content, "Game.scene.json", "\"Text\": \"#caption\"", "\"Text\": \"#nobody\"");

        int code = GameSession.RunHeadless(runtime, options, stdout, null, stderr);

        // A failed load is one error in the log, not an exception and not one entry per frame,
        // over all the frames that follow.
        var failure = Assert.Single(log.Entries, e => e.Level == Pellor.Engine.LogLevel.Error);
        Assert.StartsWith("Scene 'Game' failed to load: scenes/Game.scene.json:", failure.Message);
        Assert.Contains("no entity or component with the id 'nobody'", failure.Message);
        Assert.DoesNotContain(log.Entries, e => e.Level == Pellor.Engine.LogLevel.Exception);
        // The scene that was open stays open when the next one cannot be loaded.
        Assert.Equal("Start", runtime.ActiveScene.Name);
        if (strict)
        {
            Assert.Equal(2, code);
            // The strict run prints the logged message again with its own opening, so the range
            // drops the log's "Scene 'Game' failed to load: " and keeps the part from the file
            // name on.
            Assert.Equal("pellor: broken content: " + failure.Message["Scene 'Game' failed to load: ".Length..], stderr.ToString().Trim());
            Assert.DoesNotContain("frames=30", stdout.ToString());
        }
        else
        {
            Assert.Equal(0, code);
            Assert.Contains("frames=30", stdout.ToString());
            Assert.Empty(stderr.ToString());
        }
    }

    [Theory]
    [InlineData("--scene", "Nowhere", "not in the scene list")]
    [InlineData("--content", "/no/such/folder", "does not exist")]
    public void A_bad_scene_or_content_folder_exits_2_with_a_message(string flag, string value, string message)
    {
        // The scene case needs content that loads, or the run would end on the content first. The
        // content case gives --content as the flag under test, so adding the copy would give the
        // option twice.
        var args = flag == "--scene"
            ? new[] { "--headless", "--frames", "1", "--content", CopyOfShippedContent(), flag, value }
            : new[] { "--headless", "--frames", "1", flag, value };
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }
}

/// <summary>
/// Starts each shipped level at two screen shapes and checks where the player and the enemies near
/// it fall on screen, first as the level begins and then with up to three enemies moved close.
/// </summary>
public class ShippedCameraTests
{
    /// <summary>Level number and screen size: the desktop window and a tall phone.</summary>
    public static TheoryData<int, int, int> Cases()
    {
        // Ten levels at two sizes make 20 cases.
        var d = new TheoryData<int, int, int>();
        for (int level = 1; level <= 10; level++) { d.Add(level, 1280, 720); d.Add(level, 1080, 2340); }
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_camera_keeps_the_player_and_the_enemy_balls_near_it_on_screen(int level, int width, int height)
    {
        using var dir = new TempFolder();
        var prefs = dir.Path("prefs.json");
        // The stored level counts from 0, so level 3 is written as 2. The raw string starts with
        // two dollar signs, so single braces stay JSON and double ones insert the value.
        File.WriteAllText(prefs, $$"""{ "ints": { "LevelCycle": {{level - 1}} } }""");
        using var runtime = new Pellor.Engine.Runtime(1) { DeterministicLoads = true };
        runtime.Screen.Width = width;
        runtime.Screen.Height = height;
        var stderr = new StringWriter();
        Assert.True(ContentBoot.Start(runtime, new RunOptions { Headless = true, Scene = "Game", PrefsFile = prefs }, stderr) == 0, stderr.ToString());
        // The level and its player must be there before the lookups below, which rely on finding
        // them.
        for (int i = 0; i < 5; i++) runtime.Step(1 / 60f);
        var camera = runtime.FindFirst<Pellor.Engine.Camera>()!;
        Assert.NotNull(camera.GetComponent<Pellor.Engine.ImpulseListener>());
        var player = runtime.FindFirst<PlayerMovement>()!.Entity;
        var enemies = runtime.FindAll<EnemyAI>().Select(e => e.Entity).ToList();
        // The HUD's top band, which the camera keeps what it frames below.
        var band = camera.GetComponent<Pellor.Engine.CameraFollow>()!.KeepBelow;
        Assert.NotNull(band);
        // The rectangle is measured from the bottom of the screen and the projected points below
        // from the top, so the band's lower edge is turned round. The range check catches a band
        // that is missing or covers too much.
        float top = height - band!.GetScreenRect(runtime.Screen).YMin;
        Assert.InRange(top, 0.05f * height, 0.3f * height);

        void AssertOnScreen(string when)
        {
            // The damped camera has settled; balls stand still meanwhile.
            foreach (var body in runtime.FindAll<Pellor.Engine.RigidBody>()) body.IsKinematic = true;
            // 150 steps of 1/60 s give the camera 2.5 seconds to settle.
            for (int i = 0; i < 150; i++) runtime.Step(1 / 60f);
            // Enemies 12 units or more away may be off screen. The player is put in front of the
            // list, so it is checked even when no enemy is near.
            var near = enemies.Where(e => System.Numerics.Vector3.Distance(e.Transform.Position, player.Transform.Position) < 12f);
            foreach (var e in near.Prepend(player))
            {
                // Z above 0 means in front of the camera. At 1280x720 the limits are X from 38.4
                // to 1241.6 and Y from 14.4 pixels under the band down to 684.
                var p = camera.WorldToScreenPoint(e.Transform.Position, width, height);
                // Inside the screen with room for the crew around the ball, and below the band the caption and
                // the HUD's counts take at the top.
                Assert.True(p.Z > 0 && p.X > 0.03f * width && p.X < 0.97f * width && p.Y > top + 0.02f * height && p.Y < 0.95f * height,
                    $"level {level} at {width}x{height}, {when}: {e.Name} at {e.Transform.Position} shows at {p}");
            }
        }

        AssertOnScreen("at the start");
        // Each enemy in turn brought to the fight: beside, ahead of and behind the player.
        var offsets = new[] { new System.Numerics.Vector3(8, 0, 0), new System.Numerics.Vector3(-5, 0, 8), new System.Numerics.Vector3(3, 0, -7) };
        // Takes at most three enemies, or fewer where the level has fewer. The offsets are about
        // 8, 9.4 and 7.6 units long, all under 12, so a moved enemy counts as near.
        for (int k = 0; k < enemies.Count && k < offsets.Length; k++)
        {
            // Relies on the first AssertOnScreen call having made the bodies kinematic, so physics
            // does not carry the enemy off. Enemies moved in earlier rounds stay close, so the
            // camera has more to frame each time.
            enemies[k].Transform.Position = player.Transform.Position + offsets[k];
            AssertOnScreen($"with {enemies[k].Name} at {offsets[k]} from the player");
        }
    }
}
