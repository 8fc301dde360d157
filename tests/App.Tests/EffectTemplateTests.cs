using System.Numerics;
using System.Reflection;
using Pellor.App;
using Pellor.Engine;

namespace Pellor.App.Tests;

/// <summary>The shipped effect templates carry the same settings as the engine's effect presets.</summary>
public class EffectTemplateTests : IDisposable
{
    private readonly Runtime _runtime = new(1);
    private readonly ContentDatabase _content;

    public EffectTemplateTests() => _content = ContentDatabase.Open(_runtime, ContentBoot.FindDefaultContent()!, GameAssemblies.Types());

    public void Dispose() => _runtime.Dispose();

    public static TheoryData<string> Effects => new() { "Blood", "Death", "GrowingPool", "MuzzleFlash", "CrateBreak", "Heal" };

    private static ParticleSystem Preset(string name, ParticleSystem ps) => name switch
    {
        "Blood" => ParticleEffects.Blood(ps),
        "Death" => ParticleEffects.Death(ps, new Color(0.92f, 0.2f, 0.18f)),
        "GrowingPool" => ParticleEffects.GrowingPool(ps),
        "MuzzleFlash" => ParticleEffects.MuzzleFlash(ps),
        "CrateBreak" => ParticleEffects.CrateBreak(ps),
        _ => ParticleEffects.Heal(ps),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Each_effect_template_matches_its_preset_and_plays_when_spawned(string name)
    {
        var spawned = _runtime.Spawn(_content.LoadTemplate($"effects/{name}.template.json"), Vector3.Zero, Quaternion.Identity)!;
        var authored = spawned.GetComponent<ParticleSystem>()!;
        var preset = Preset(name, new ParticleSystem());

        foreach (var f in typeof(ParticleSystem).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? a = f.GetValue(authored), p = f.GetValue(preset);
            if (f.Name == nameof(ParticleSystem.Bursts))
                Assert.Equal(((List<ParticleBurst>)p!).Select(b => (b.Time, b.Count)), ((List<ParticleBurst>)a!).Select(b => (b.Time, b.Count)));
            else
                Assert.True(Close(a, p), $"{name}.{f.Name}: template {a}, preset {p}");
        }
        _runtime.Step(1 / 30f);
        Assert.True(authored.ParticleCount > 0, $"{name} shows nothing in its first frame");
    }

    private static bool Close(object? a, object? b) => (a, b) switch
    {
        (float x, float y) => MathF.Abs(x - y) < 1e-6f,
        (Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 1e-6f,
        (Color x, Color y) => MathF.Abs(x.R - y.R) + MathF.Abs(x.G - y.G) + MathF.Abs(x.B - y.B) + MathF.Abs(x.A - y.A) < 1e-5f,
        _ => Equals(a, b),
    };
}
