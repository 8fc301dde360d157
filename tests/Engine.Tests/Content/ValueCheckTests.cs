namespace Pellor.Engine.Tests.Content;

/// <summary>A designer value with a declared range, counted in content.</summary>
public sealed class RangedProbe : Component
{
    [ContentRange(1, 10)] public int Count = 1;
    [ContentRange(0, 5)] public System.Numerics.Vector2 Span;
    public int Free;
}

/// <summary>A rule that needs a sibling part and a template carrying a part, checked when its file loads.</summary>
public sealed class WiredProbe : Component, IContentCheck
{
    public Entity? Spawned;

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(Entity.HasComponent<RangedProbe>(), "a wired probe sits beside a RangedProbe");
        check.RequireSet(Spawned, nameof(Spawned), "the spawned template");
        check.Require(Spawned!.GetComponentInChildren<RangedProbe>(includeInactive: true) != null, nameof(Spawned), $"'{Spawned.Name}' has no RangedProbe");
    }
}

/// <summary>Designer values out of their range and wiring a rule cannot use are refused when the file loads, at the value at fault.</summary>
public class ValueCheckTests
{
    private const string Part = "{ \"name\": \"Part\", \"components\": [ { \"class\": \"RangedProbe\" } ] }";

    public static TheoryData<string, int, string, string> Refused => new()
    {
        // the components of the checked template (one per line, from line 2), where the fault is, and why
        { "{ \"class\": \"RangedProbe\", \"fields\": { \"Count\": 100000 } }", 2, "$.components[0].fields.Count", "100000 is outside the sane range 1 to 10" },
        { "{ \"class\": \"RangedProbe\", \"fields\": { \"Count\": 0 } }", 2, "$.components[0].fields.Count", "0 is outside the sane range 1 to 10" },
        { "{ \"class\": \"RangedProbe\", \"fields\": { \"Span\": [1, 6] } }", 2, "$.components[0].fields.Span", "6 is outside the sane range 0 to 5" },
        // The sibling is declared after the rule: the check sees the whole file.
        { "{ \"class\": \"WiredProbe\", \"fields\": { \"Spawned\": \"templates/Part.template.json\" } }", 2, "$.components[0]", "WiredProbe: a wired probe sits beside a RangedProbe" },
        // A field the file leaves at its default is named in the reason, at the component.
        { "{ \"class\": \"WiredProbe\" },\n{ \"class\": \"RangedProbe\" }", 2, "$.components[0]", "WiredProbe: Spawned: the spawned template is not set" },
        { "{ \"class\": \"WiredProbe\", \"fields\": { \"Spawned\": \"templates/Bare.template.json\" } },\n{ \"class\": \"RangedProbe\" }", 2,
          "$.components[0].fields.Spawned", "WiredProbe: 'Bare' has no RangedProbe" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_template_with_a_value_out_of_range_or_wiring_its_rule_cannot_use_is_refused_at_the_value(string components, int line, string jsonPath, string reason)
    {
        using var content = new TempFolder();
        content.Write("templates/Part.template.json", Part);
        content.Write("templates/Bare.template.json", "{ \"name\": \"Bare\" }");
        content.Write("templates/Checked.template.json", "{ \"name\": \"Checked\", \"components\": [\n" + components + "\n] }");
        using var w = new ContentWorld(content.Root);

        var e = Assert.Throws<ContentException>(() => w.Database.LoadTemplate("templates/Checked.template.json"));

        Assert.Equal(("templates/Checked.template.json", line, jsonPath), (e.File, e.Line, e.JsonPath));
        Assert.StartsWith(reason, e.Reason);
        Assert.Matches($@"^templates/Checked\.template\.json:{line}:\d+: {System.Text.RegularExpressions.Regex.Escape(jsonPath)}: ", e.Message);
        Assert.False(w.Database.IsLoaded("templates/Checked.template.json"));
    }

    [Fact]
    public void Values_within_their_range_and_sound_wiring_load()
    {
        using var content = new TempFolder();
        content.Write("templates/Part.template.json", Part);
        content.Write("templates/Checked.template.json", "{ \"name\": \"Checked\", \"components\": [\n" +
            "{ \"class\": \"WiredProbe\", \"fields\": { \"Spawned\": \"templates/Part.template.json\" } },\n" +
            "{ \"class\": \"RangedProbe\", \"fields\": { \"Count\": 10, \"Span\": [0, 5], \"Free\": 100000 } }\n] }");
        using var w = new ContentWorld(content.Root);

        var probe = w.Database.LoadTemplate("templates/Checked.template.json").GetComponent<RangedProbe>()!;

        Assert.Equal((10, 100000), (probe.Count, probe.Free));
    }

    [Fact]
    public void A_placed_template_whose_override_breaks_a_range_is_refused_in_the_placing_file()
    {
        using var content = new TempFolder();
        content.Write("templates/Part.template.json", Part);
        content.Write("templates/Placing.template.json", "{ \"name\": \"Placing\", \"children\": [ { \"template\": \"templates/Part.template.json\",\n" +
            "  \"components\": [ { \"class\": \"RangedProbe\", \"fields\": { \"Count\": 11 } } ] } ] }");
        using var w = new ContentWorld(content.Root);

        var e = Assert.Throws<ContentException>(() => w.Database.LoadTemplate("templates/Placing.template.json"));

        Assert.Equal(("templates/Placing.template.json", 2, "$.children[0].components[0].fields.Count"), (e.File, e.Line, e.JsonPath));
    }
}
