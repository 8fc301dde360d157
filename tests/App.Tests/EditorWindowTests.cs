/*
 * Runs the level editor in a real window and plays a designer's session into it frame by frame.
 * Run starts EditCommand with a script that receives the frame number, the controller and the
 * input to fill in. The scripts act on chosen frames and store what they see in locals, and the
 * assertions follow once the window has closed. Screenshots are judged by counting pixels of a
 * colour, and saved levels by opening them again from disk. Each test works on its own copy of the
 * content, because saving writes into it.
 */
using System.Numerics;
using Pellor.App.CommandLine;
using Pellor.Editor;
using Pellor.Presentation.Editor;
using Raylib_cs;

namespace Pellor.App.Tests;

/// <summary>The level editor in the window, driven by scripted mouse and keys as a designer would use it.</summary>
[Collection("Window")]
public class EditorWindowTests
{
    /// <summary>
    /// Window, projection and EditorLayout must share this size, or the scripted pointer would miss
    /// what is drawn.
    /// </summary>
    private const int Width = 1280, Height = 720;

    /// <summary>Where a world point shows on the editor's screen this frame.</summary>
    private static Vector2 OnScreen(EditorController editor, Vector3 world)
    {
        // The camera is read at the moment of the call, so scripts ask for the point in the frame
        // that uses it; the depth in Z is dropped.
        var s = editor.Camera.WorldToScreenPoint(world, Width, Height);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Single throws when the name is missing or used twice, so this suits only names that are
    /// unique in the level.
    /// </summary>
    private static Placement Named(EditorController e, string name) => e.Document.Placements.Single(p => p.Name == name);

    /// <summary>
    /// Frames and the script count editor frames, while leavePlay and capturePlay get the frame of
    /// the play session: a run of 24 editor frames can hold a play of 90. A non-zero exit fails
    /// here with the error text, so callers ignore the result.
    /// </summary>
    private static int Run(TempFolder content, string level, int frames, Action<int, EditorController, EditorInput> script,
                           Func<int, string?>? capture = null, Func<int, Pellor.Engine.Runtime, bool>? leavePlay = null, Func<int, string?>? capturePlay = null)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = EditCommand.Run(new EditOptions(level, content.Root, (Width, Height), null, null), stdout, stderr,
            new EditorRunOptions { Frames = frames, Script = script, CaptureAt = capture, LeavePlayAt = leavePlay, CapturePlayAt = capturePlay });
        Assert.True(code == 0, stderr.ToString());
        return code;
    }

    [WindowFact]
    public void Open_level_1_drag_a_wall_play_come_back_and_save()
    {
        using var content = TempFolder.CopyOf(Repo.Content);
        var shot = content.Path("selected.png");
        var playShot = content.Path("playing.png");
        Vector3 wallAt = default;
        int played = 0;
        string? afterPlay = null;
        Vector3? wallAfterPlay = null, playedWall = null;

        Run(content, "1", 24, (frame, editor, input) =>
        {
            if (frame == 3)
            {
                // The start position is kept, because the later pointer targets are measured from
                // it and not from the wall as it moves.
                wallAt = Named(editor, "Wall East").Position;
                input.Pointer = OnScreen(editor, wallAt);
                // A press needs both entries: Clicked for the moment it goes down, Down for the
                // button being held.
                input.Clicked.Add(PointerButton.Left);
                input.Down.Add(PointerButton.Left);
            }
            else if (frame is > 3 and <= 10)
            {
                // Across the floor, a metre and a bit to the west, at the height it was picked at.
                input.Pointer = OnScreen(editor, wallAt + new Vector3(-1.1f * (frame - 3) / 7, 0, 0));
                // The button has to be reported as held in each frame of the drag. The offset
                // grows from about -0.16 at frame 4 to the full -1.1 at frame 10, and frame 11
                // lets go there.
                input.Down.Add(PointerButton.Left);
            }
            else if (frame == 11) { input.Pointer = OnScreen(editor, wallAt + new Vector3(-1.1f, 0, 0)); input.Released.Add(PointerButton.Left); }
            else if (frame == 14) input.Pressed.Add(EditorKey.P);
            else if (frame == 16) { afterPlay = editor.Status; wallAfterPlay = Named(editor, "Wall East").Position; }
            else if (frame == 18) { input.Held.Add(EditorKey.Control); input.Pressed.Add(EditorKey.S); }
        }, capture: f => f == 12 ? shot : null, leavePlay: (f, play) =>
        {
            // Overwritten on each call, so it ends as the last play frame reached.
            played = f;
            if (f < 90) return false;
            // The wall is read from the running game just before play is left, and stays null if
            // the game has no such entity.
            playedWall = Entities(play).FirstOrDefault(e => e.Name == "Wall East")?.Transform.Position;
            return true;
        }, capturePlay: f => f == 80 ? playShot : null);

        // Ending at exactly 90 shows that play went on until the script left it, and so past the
        // capture at frame 80.
        Assert.Equal(90, played);
        // The game played the level as it stood, unsaved: the wall where it was dragged to.
        Assert.Equal(7.3f, playedWall!.Value.X, 3);
        Assert.Equal("back from play: the layout is as it was", afterPlay);
        Assert.Equal(new Vector3(7.3f, 0.85f, 0), wallAfterPlay);
        // Opening the level anew from disk tests what was saved, not what the editor still held in
        // memory.
        var saved = LevelDocument.Open(content.Root, "levels/Level01.template.json", ShippedContentTypes());
        Assert.Equal(new Vector3(7.3f, 0.85f, 0), saved.Placements.Single(p => p.Name == "Wall East").Position);
        // The raw text pins the layout of the file too: one line per placement, this order of
        // keys, and 7.3 without rounding noise.
        Assert.Contains("{\"name\": \"Wall East\", \"template\": \"level_parts/Wall.template.json\", \"position\": [7.3, 0.85, 0], \"scale\": [0.6, 2.7, 16]}",
                        File.ReadAllText(content.Path("levels/Level01.template.json")));

        Assert.True(File.Exists(playShot));
        CopyForReview(playShot);
        // The selection's outline is drawn, and the side panel shows the wall's fields.
        Assert.True(Count(shot, c => c.R > 240 && c.G is > 200 and < 230 && c.B < 90) > 200, "no selection outline in " + shot);
    }

    [WindowFact]
    public void A_problem_shows_on_the_layout_and_a_wrong_value_is_refused_in_the_side_panel()
    {
        using var content = TempFolder.CopyOf(Repo.Content);
        var problemShot = content.Path("problem.png");
        var refusedShot = content.Path("refused.png");
        IReadOnlyList<LevelProblem>? problems = null;
        string? refusal = null;
        Placement? crate = null;

        Run(content, "1", 40, (frame, editor, input) =>
        {
            if (frame == 3)
            {
                // The crate is kept so that the problem found later can be tied to this placement
                // by its Id.
                crate = editor.Document.Placements.First(p => p.Template == "markers/CrateSpot.template.json");
                input.Pointer = OnScreen(editor, crate.Position + new Vector3(0, 0.6f, 0));
                input.Clicked.Add(PointerButton.Left);
            }
            else if (frame is >= 5 and < 10) input.Pressed.Add(EditorKey.Left);     // five steps west: past the wall, off the floor
            else if (frame == 12) problems = editor.Problems;
            else if (frame == 20)
            {
                // The field box comes from the same layout class at the window's size, so the
                // click lands in the position field. Nine backspaces then eat into its text, and
                // the typed "2]" leaves something that is no longer three numbers.
                var box = new EditorLayout(Width, Height).FieldBox(2);                // position
                input.Pointer = new Vector2(box.X + 20, box.Y + 8);
                input.Clicked.Add(PointerButton.Left);
            }
            else if (frame is >= 21 and < 30) input.Pressed.Add(EditorKey.Backspace);
            else if (frame == 31) input.Typed = "2]";
            else if (frame == 32) input.Pressed.Add(EditorKey.Enter);
            else if (frame == 34) refusal = editor.FieldError;
        }, capture: f => f switch { 14 => problemShot, 36 => refusedShot, _ => null });

        Assert.NotNull(problems);
        // Other problems may be listed as well; what counts is that the moved crate has this one.
        Assert.Contains(problems!, p => p.PlacementId == crate!.Id && p.Message.Contains("is not standing on a floor"));
        Assert.NotNull(refusal);
        // The index is counted from zero, so this names the fourteenth child of the level.
        Assert.Contains("$.children[13].position: expected [x, y, z]", refusal);
        // Count looks at one pixel in four, so 100 hits stand for roughly 400 red pixels.
        Assert.True(Count(problemShot, c => c.R > 225 && c.G is > 55 and < 95 && c.B is > 40 and < 80) > 100, "no problem drawn in " + problemShot);
        Assert.True(Count(refusedShot, c => c.R > 225 && c.G is > 55 and < 95 && c.B is > 40 and < 80) > 100, "no refusal shown in " + refusedShot);
        CopyForReview(problemShot, refusedShot);
    }

    /// <summary>
    /// A small new level built from the empty arena with the mouse and keys only: the player's start,
    /// an enemy, four characters and a crate from the palette, each moved into place with the arrows;
    /// played before it is listed or saved, then saved. The steps are what a designer does by hand.
    /// </summary>
    [WindowFact]
    public void A_new_level_is_built_from_the_palette_played_before_it_is_listed_and_saved()
    {
        using var content = TempFolder.CopyOf(Repo.Content);
        var layout = new EditorLayout(Width, Height);
        // What to place and how many grid steps to move it (east, north) from the middle of the view.
        var plan = new (string Template, int East, int North)[]
        {
            ("markers/PlayerStart.template.json", 0, -10), ("levels/enemies/Level01EnemyStart.template.json", 0, 10),
            ("markers/CharacterSpot.template.json", -6, -4), ("markers/CharacterSpot.template.json", 6, -4),
            ("markers/CharacterSpot.template.json", -6, 4), ("markers/CharacterSpot.template.json", 6, 4),
            ("markers/CrateSpot.template.json", 0, 0),
        };
        // One action per frame, played in order. An item's arrow presses must follow its own click
        // and come before the next one, since they move the item just placed.
        var steps = new List<Action<EditorController, EditorInput>>();
        foreach (var (template, east, north) in plan)
        {
            steps.Add((e, i) =>
            {
                // The row is worked out when the step runs, because it depends on the palette's
                // entries and on the editor's FirstMarker at that time.
                var row = layout.PaletteRow(e.Document.Palette.Entries.ToList().FindIndex(x => x.Path == template), e.FirstMarker);
                i.Pointer = new Vector2(row.X + 10, row.Y + 5);
                i.Clicked.Add(PointerButton.Left);
            });
            for (int n = 0; n < Math.Abs(east); n++) steps.Add((_, i) => i.Pressed.Add(east > 0 ? EditorKey.Right : EditorKey.Left));
            for (int n = 0; n < Math.Abs(north); n++) steps.Add((_, i) => i.Pressed.Add(north > 0 ? EditorKey.Up : EditorKey.Down));
        }
        // The plan gives 67 steps: eleven for each of the six moved items and one for the crate.
        // They fill frames 1 to 67, frame 68 is left for the screenshot, play starts at 69, the
        // save comes at 73 and the run ends after 75 frames.
        int playAt = steps.Count + 2, saveAt = playAt + 4;
        IReadOnlyList<LevelProblem>? before = null;
        string? played = null, status = null;
        Vector3? startInPlay = null, startInEditor = null;

        Run(content, "levels/Level11.template.json", saveAt + 2, (frame, editor, input) =>
        {
            // Frame 0 is left idle, so step n runs at frame n + 1.
            if (frame - 1 < steps.Count && frame >= 1) steps[frame - 1](editor, input);
            else if (frame == playAt)
            {
                // Problems and start position are taken before P is pressed, so they describe the
                // unsaved layout that is about to be played.
                before = editor.Problems;
                startInEditor = editor.Document.Placements.Single(p => p.Template == "markers/PlayerStart.template.json").Position;
                input.Pressed.Add(EditorKey.P);
            }
            else if (frame == playAt + 1) status = editor.Status;
            else if (frame == saveAt) { input.Held.Add(EditorKey.Control); input.Pressed.Add(EditorKey.S); }
        }, capture: f => f == playAt - 1 ? content.Path("new-level.png") : null,
        leavePlay: (f, play) =>
        {
            if (f < 30) return false;
            // The play's level list ends with the new level, and what plays is its layout: the start where it was put.
            played = Pellor.Autoplay.LevelChoice.LevelPaths(play)[^1];
            startInPlay = Entities(play).FirstOrDefault(e => e.Name == "PlayerStart")?.Transform.Position;
            return true;
        });

        CopyForReview(content.Path("new-level.png"));
        // If play never began, played is still null, and the status from the frame after P gives
        // the reason in the failure message.
        Assert.True(played == "levels/Level11.template.json", status);
        Assert.NotNull(startInEditor);
        Assert.Equal(startInEditor, startInPlay);
        // Only the design table has a word to say: level 11 is not in it, so nothing at all.
        Assert.Empty(before!.Select(p => p.Message));
        var saved = LevelDocument.Open(content.Root, "levels/Level11.template.json", ShippedContentTypes());
        Assert.Empty(saved.Check());
        Assert.Equal(startInEditor, saved.Placements.Single(p => p.Template == "markers/PlayerStart.template.json").Position);
        Assert.Equal(4, saved.Placements.Count(p => p.Template == "markers/CharacterSpot.template.json"));
        // Saving writes the level file only; the level list stays without the new level, although
        // play had it at the end of its own list.
        Assert.DoesNotContain("Level11", File.ReadAllText(content.Path("data/LevelCollection.asset.json")));
    }

    private static Pellor.Engine.ContentTypes ShippedContentTypes() => GameAssemblies.Types();

    /// <summary>
    /// Walks the entities of all scenes with a stack instead of recursion. It is lazy, so it must
    /// be read while the play session still runs. Children come out last first, so with duplicate
    /// names the first match need not be the first in scene order.
    /// </summary>
    private static IEnumerable<Pellor.Engine.Entity> Entities(Pellor.Engine.Runtime runtime)
    {
        var stack = new Stack<Pellor.Engine.Entity>(runtime.Scenes.SelectMany(s => s.RootEntities));
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            yield return e;
            foreach (var c in e.Transform.Children) stack.Push(c.Entity);
        }
    }

    /// <summary>
    /// Samples every second pixel in both directions, 230,400 of them in a 1280 by 720 shot, and
    /// first keeps a copy of the file for review.
    /// </summary>
    private static int Count(string file, Func<Color, bool> match)
    {
        CopyForReview(file);
        var image = Raylib.LoadImage(file);
        // The image lives in native memory that the garbage collector does not free, so it is
        // released even when the match throws.
        try
        {
            int n = 0;
            for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                    if (match(Raylib.GetImageColor(image, x, y))) n++;
            return n;
        }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>With PELLOR_SHOTS set, the captures are kept in that folder to be looked at.</summary>
    private static void CopyForReview(params string[] files)
    {
        // An unset or empty variable means no copies. Files keep only their own name, so a later
        // shot of the same name replaces the earlier one.
        if (Environment.GetEnvironmentVariable("PELLOR_SHOTS") is not { Length: > 0 } folder) return;
        Directory.CreateDirectory(folder);
        foreach (var f in files) File.Copy(f, Path.Combine(folder, Path.GetFileName(f)), overwrite: true);
    }
}
