/*
 * Loads templates that name a sound clip from a temporary content folder. A bad clip name must
 * stop the load with a ContentException that points to the file, line and field, and good names
 * for the same file must share one clip in the ContentDatabase.
 */
using Pellor.Engine.Audio;
using Pellor.Engine.Tests.Content;

namespace Pellor.Engine.Tests.Audio;

/// <summary>Clips named in content are checked when the content loads.</summary>
public class ClipContentTests
{
    /// <summary>
    /// The value is inserted as raw JSON, so callers bring their own quotes and can also pass null
    /// or a number. It stands on the third line of the text, the line the error test expects.
    /// </summary>
    private static string Template(string clipValue) =>
        "{ \"name\": \"Fx\",\n" +
        "  \"components\": [ { \"class\": \"SoundEmitter\", \"fields\": {\n" +
        "    \"Clip\": " + clipValue + " } } ] }";

    /// <summary>
    /// Shot.txt does exist in the test's folder, so that case is refused for its type and not
    /// because it is missing.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "\"sounds/Shoot.wav\"", "no sound clip 'sounds/Shoot.wav'" },
        { "\"sounds/Shot.txt\"", "is not a sound file" },
        { "\"../outside/Shot.wav\"", "leaves the content root" },
        { "\"/etc/Shot.wav\"", "absolute path" },
        { "12", "expected text" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_clip_that_is_not_there_stops_the_load_naming_file_line_and_field(string value, string reason)
    {
        using var content = new TempFolder(("fx/Fx.template.json", Template(value)), ("sounds/Shot.wav", ""), ("sounds/Shot.txt", ""));
        using var rt = new Runtime();
        var db = ContentDatabase.Open(rt, content.Root);
        var e = Assert.Throws<ContentException>(() => db.LoadTemplate("fx/Fx.template.json"));
        Assert.Equal("fx/Fx.template.json", e.File);
        Assert.Equal(3, e.Line);
        Assert.EndsWith("fields.Clip", e.JsonPath);
        Assert.Contains(reason, e.Reason);
        // A failed load leaves no clip registered.
        Assert.Equal(0, db.ClipCount);
    }

    [Fact]
    public void Each_clip_file_is_one_clip_however_many_files_name_it()
    {
        using var content = new TempFolder(
            ("fx/A.template.json", Template("\"sounds/Shot.wav\"")),
            ("fx/B.template.json", Template("\"sounds/Shot.wav\"")),
            ("fx/C.template.json", Template("null")),
            ("sounds/Shot.wav", ""));
        using var rt = new Runtime();
        var db = ContentDatabase.Open(rt, content.Root);
        var a = db.LoadTemplate("fx/A.template.json").GetComponent<SoundEmitter>()!.Clip!;
        var b = db.LoadTemplate("fx/B.template.json").GetComponent<SoundEmitter>()!.Clip!;
        // A null clip is valid content and leaves the field empty.
        Assert.Null(db.LoadTemplate("fx/C.template.json").GetComponent<SoundEmitter>()!.Clip);
        Assert.Same(a, b);
        Assert.Equal(("Shot", Path.Combine(content.Root, "sounds", "Shot.wav")), (a.Name, a.FullPath));
        Assert.Equal(1, db.ClipCount);
        Assert.Same(a, db.ClipAt(0));
    }
}
