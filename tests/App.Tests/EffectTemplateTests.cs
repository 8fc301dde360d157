using System.Numerics;
using Pellor.App;
using Pellor.Engine;

namespace Pellor.App.Tests;

/// <summary>The shipped effect templates: each shows at once and is over before the game removes its entity.</summary>
public class EffectTemplateTests : IDisposable
{
    private readonly Runtime _runtime = new(1);
    private readonly ContentDatabase _content;

    public EffectTemplateTests() => _content = ContentDatabase.Open(_runtime, ContentBoot.FindDefaultContent()!, GameAssemblies.Types());

    public void Dispose() => _runtime.Dispose();

    public static TheoryData<string, float> Effects => new()
    {
        // The game removes each effect's entity after these many seconds; the effect must be over by then.
        { "Blood", 3f }, { "Death", 3f }, { "GrowingPool", 7.1f }, { "MuzzleFlash", 2f }, { "CrateBreak", 3f }, { "Heal", 3f }, { "CubeExplosion", 2f },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_shows_in_its_first_frame_and_is_over_before_its_entity_is_removed(string name, float removedAfter)
    {
        var spawned = _runtime.Spawn(_content.LoadTemplate($"effects/{name}.template.json"), Vector3.Zero, Quaternion.Identity)!;
        var ps = spawned.GetComponent<ParticleSystem>()!;
        Assert.False(ps.Looping, $"{name} loops: it would never be over");
        _runtime.Step(1 / 30f);
        Assert.True(ps.ParticleCount > 0, $"{name} shows nothing in its first frame");
        for (float t = 1 / 30f; t < removedAfter - 0.05f; t += 1 / 30f) _runtime.Step(1 / 30f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }
}
