/*
 * Tests how ContentTypes turns a class name written in content into a type. Resolve returns the
 * type with a null error, or null with an error that says why. The names tried are short, full,
 * ambiguous and unknown, first with the fixture classes registered and finally without them.
 */
namespace Pellor.Engine.Tests.Content;

public class ContentTypesTests
{
    [Theory]
    [InlineData("Twin", "Twin")]                                              // a class without namespace comes first
    [InlineData("Pellor.Engine.Tests.Content.Left.Twin", "Pellor.Engine.Tests.Content.Left.Twin")]
    [InlineData("Homed", "Pellor.Engine.Tests.Content.Home.Homed")]          // then one of a namespace declared for content
    [InlineData("Pellor.Engine.Tests.Content.Away.Homed", "Pellor.Engine.Tests.Content.Away.Homed")]
    [InlineData("Probe", "Pellor.Engine.Tests.Content.Probe")]                // a unique short name
    [InlineData("Pellor.Engine.Collider", "Pellor.Engine.Collider")]         // the engine's own classes
    public void Classes_resolve_by_short_or_full_name(string name, string fullName)
    {
        var t = ContentWorld.Types().Resolve(name, out var error);
        Assert.Null(error);
        Assert.Equal(fullName, t!.FullName);
    }

    /// <summary>
    /// File, Process and String exist in the platform, yet content must not reach them by name.
    /// </summary>
    [Theory]
    [InlineData("Pair", "ambiguous", "Pellor.Engine.Tests.Content.Left.Pair")]
    [InlineData("System.IO.File", "unknown class", null)]
    [InlineData("Process", "unknown class", null)]
    [InlineData("String", "unknown class", null)]
    public void Unknown_ambiguous_and_platform_classes_are_refused(string name, string reason, string? candidate)
    {
        var t = ContentWorld.Types().Resolve(name, out var error);
        Assert.Null(t);
        Assert.Contains(reason, error);
        // Only the ambiguous row has a candidate; its error must list both classes called Pair, so
        // the author can choose a full name.
        if (candidate != null)
        {
            Assert.Contains(candidate, error);
            Assert.Contains("Pellor.Engine.Tests.Content.Right.Pair", error);
        }
    }

    [Fact]
    public void Without_the_test_assembly_its_classes_are_unknown()
    {
        // Built without extra assemblies, so the name that resolves above is unknown here.
        Assert.Null(new ContentTypes().Resolve("Probe", out var error));
        Assert.Contains("unknown class", error);
    }
}
