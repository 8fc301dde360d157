/*
 * Checks the limits that keep hostile or accidental content from exhausting the stack, the memory
 * or the waiting thread. Chain and similar loops write files that refer to one another, up to and
 * just past ContentLimits.MaxNesting, and the load must succeed or fail exactly at that border.
 * Other tests use a named pipe and files one byte over their size cap. Refusals are expected at
 * the place that names the offending file, or at the file itself when it is a settings file.
 */
using System.Runtime.InteropServices;

namespace Pellor.Engine.Tests.Content;

/// <summary>Content that would crash, hang or fill the memory is refused with a message naming the file.</summary>
public class ContentLimitsTests
{
    /// <summary>Templates T0 … T(n−1), each placing the one before it as its child.</summary>
    private static TempFolder Chain(int n)
    {
        var c = new TempFolder();
        c.Write("templates/T0.template.json", "{ \"name\": \"T0\" }");
        for (int i = 1; i < n; i++)
            c.Write($"templates/T{i}.template.json", $"{{ \"name\": \"T{i}\",\n  \"children\": [ {{ \"template\": \"templates/T{i - 1}.template.json\" }} ] }}");
        return c;
    }

    [Fact]
    public void Templates_nest_up_to_the_limit()
    {
        int n = ContentLimits.MaxNesting;
        using var content = Chain(n);
        using var w = new ContentWorld(content.Root);
        var top = w.Database.LoadTemplate($"templates/T{n - 1}.template.json");
        int depth = 1;
        // Counting starts at 1 for the top entity, and each step down to the only child adds one,
        // so a chain of n files gives depth n.
        for (var t = top.Transform; t.ChildCount > 0; t = t.GetChild(0)) depth++;
        Assert.Equal(n, depth);
    }

    [Theory]
    [InlineData(ContentLimits.MaxNesting + 1)]
    [InlineData(3000)] // deep enough to overflow the stack if nothing stopped it
    public void A_chain_of_templates_past_the_limit_is_refused_in_the_file_that_passes_it(int n)
    {
        using var content = Chain(n);
        using var w = new ContentWorld(content.Root);
        var e = Assert.Throws<ContentException>(() => w.Database.LoadTemplate($"templates/T{n - 1}.template.json"));
        // The top template is the first file; the one at the limit names one file too many.
        int last = n - ContentLimits.MaxNesting;
        // The top file T(n-1) counts as the first, so file number MaxNesting is T(n-MaxNesting),
        // and its child reference is the one too many. With n one above the limit that is T1,
        // which names T0.
        Assert.Equal(($"templates/T{last}.template.json", 2, "$.children[0].template"), (e.File, e.Line, e.JsonPath));
        Assert.Contains($"at most {ContentLimits.MaxNesting} nest", e.Reason);
        // The top template must not stay cached after a failure further down.
        Assert.False(w.Database.IsLoaded($"templates/T{n - 1}.template.json"));
    }

    [Fact]
    public void A_chain_of_data_assets_past_the_limit_is_refused()
    {
        using var content = new TempFolder();
        int n = ContentLimits.MaxNesting + 1;
        content.Write("assets/A0.asset.json", "{ \"class\": \"TestAsset\" }");
        for (int i = 1; i < n; i++)
            content.Write($"assets/A{i}.asset.json", $"{{ \"class\": \"TestAsset\",\n  \"fields\": {{ \"Other\": \"assets/A{i - 1}.asset.json\" }} }}");
        using var w = new ContentWorld(content.Root);
        var e = Assert.Throws<ContentException>(() => w.Database.LoadAsset($"assets/A{n - 1}.asset.json"));
        // The chain is one file longer than allowed, so the reference from A1 to A0 breaks the
        // limit. A0 itself is valid and is not blamed.
        Assert.Equal(("assets/A1.asset.json", "$.fields.Other"), (e.File, e.JsonPath));
        Assert.Empty(w.Runtime.Assets.All);
    }

    /// <summary>
    /// Creates a named pipe through the C library and returns 0 on success. The caller checks for
    /// Linux or macOS first, since the library is not found by this name elsewhere.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void A_pipe_named_as_a_template_is_refused_at_once_by_both_loads()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return; // no named pipes in the file system
        using var content = new TempFolder(
            ("scenes.json", "{ \"scenes\": [\"scenes/S.scene.json\"] }"),
            ("scenes/S.scene.json", "{ \"entities\": [ {\n \"template\": \"templates/Pipe.template.json\" } ] }"));
        Directory.CreateDirectory(Path.Combine(content.Root, "templates"));
        // C# has no octal literals, so the permission bits are written in hexadecimal.
        Assert.Equal(0, mkfifo(Path.Combine(content.Root, "templates", "Pipe.template.json"), 0x1B6 /* 0666 */));
        using var w = new ContentWorld(content.Root);

        // Would block for ever waiting for a writer if the pipe were opened.
        var e = Assert.Throws<ContentException>(() => w.Scenes.LoadScene("S"));
        Assert.Equal(("scenes/S.scene.json", 2, "$.entities[0].template"), (e.File, e.Line, e.JsonPath));
        Assert.Contains("not a plain file", e.Reason);

        w.Runtime.DeterministicLoads = true;
        // The asynchronous load does not throw at the call; its failure is read from the operation
        // once stepping has finished it.
        var op = w.Scenes.LoadSceneAsync("S");
        w.Runtime.StepUntil(() => op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains("not a plain file", op.Error!.Message);
    }

    [Theory]
    [InlineData("templates/Big.template.json", ContentLimits.MaxTemplateBytes, "\"template\": \"templates/Big.template.json\"")]
    [InlineData("assets/Big.asset.json", ContentLimits.MaxAssetBytes, "\"components\": [ { \"class\": \"Probe\", \"fields\": { \"Asset\": \"assets/Big.asset.json\" } } ]")]
    public void A_file_larger_than_the_cap_of_its_kind_is_refused_before_it_is_read(string path, long cap, string entity)
    {
        using var content = new TempFolder(
            ("scenes.json", "{ \"scenes\": [\"scenes/S.scene.json\"] }"),
            ("scenes/S.scene.json", "{ \"entities\": [ {\n" + entity + " } ] }"));
        var full = Path.Combine(content.Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // One byte over the cap is the smallest size that must be refused. The file holds only
        // zero bytes, which are not JSON, so a size message also shows that parsing never began.
        using (var f = new FileStream(full, FileMode.Create)) f.SetLength(cap + 1); // sparse: costs no disk
        using var w = new ContentWorld(content.Root);
        var e = Assert.Throws<ContentException>(() => w.Scenes.LoadScene("S"));
        // The scene line that refers to the big file is blamed, not the big file itself.
        Assert.Equal(("scenes/S.scene.json", 2), (e.File, e.Line));
        // Shifting right by 20 bits divides by 1,048,576 and turns the cap from bytes into MiB.
        Assert.Contains($"larger than {cap >> 20} MiB", e.Reason);
    }

    [Theory]
    [InlineData("scenes.json")]
    [InlineData("layers.json")]
    public void Settings_that_are_too_large_are_refused_when_the_content_opens(string file)
    {
        using var content = new TempFolder();
        using (var f = new FileStream(content.Path(file), FileMode.Create)) f.SetLength(ContentLimits.MaxSettingsBytes + 1);
        using var rt = new Runtime();
        // Open is called directly: if it threw inside the ContentWorld constructor, the test would
        // have no object through which to dispose the runtime. No scene is needed, as these
        // settings are read on opening.
        var e = Assert.Throws<ContentException>(() => ContentDatabase.Open(rt, content.Root));
        Assert.Equal(file, e.File);
        Assert.Contains("larger than 1 MiB", e.Reason);
    }
}
