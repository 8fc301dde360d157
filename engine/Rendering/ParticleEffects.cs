using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Starting settings of the game's effects, as a designer would author them on a template's
/// particle system: each call sets up <paramref name="ps"/> and returns it.
/// </summary>
public static class ParticleEffects
{
    /// <summary>Dark red drops thrown up and out, falling back under gravity.</summary>
    public static ParticleSystem Blood(ParticleSystem ps)
    {
        Reset(ps, duration: 0.2f);
        ps.Bursts.Add(new ParticleBurst(0f, 24));
        ps.StartLifetime = new(0.5f, 0.9f);
        ps.StartSpeed = new(3f, 6f);
        ps.StartSize = new(0.12f, 0.25f);
        ps.StartColor = new Color(0.72f, 0.05f, 0.08f);
        ps.SizeOverLifetime = new(1f, 0.6f);
        ps.GravityModifier = 1.2f;
        ps.Shape = ParticleShape.Cone; ps.ConeAngle = 45f;
        return ps;
    }

    /// <summary>A puff of the ball's bits: a quick burst in every direction that fades out.</summary>
    public static ParticleSystem Death(ParticleSystem ps, Color color)
    {
        Reset(ps, duration: 0.3f);
        ps.Bursts.Add(new ParticleBurst(0f, 40));
        ps.StartLifetime = new(0.6f, 1.1f);
        ps.StartSpeed = new(4f, 8f);
        ps.StartSize = new(0.25f, 0.45f);
        ps.StartColor = color;
        ps.SizeOverLifetime = new(1f, 0.2f);
        ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.Drag = 2.5f;
        ps.GravityModifier = 0.3f;
        return ps;
    }

    /// <summary>A flat dark-red disc on the floor that spreads over seven seconds.</summary>
    public static ParticleSystem GrowingPool(ParticleSystem ps)
    {
        Reset(ps, duration: 0.1f);
        ps.Bursts.Add(new ParticleBurst(0f, 1));
        ps.StartLifetime = new(7f, 7f);
        ps.StartSpeed = new(0f, 0f);
        ps.StartSize = new(0.6f, 0.6f);
        ps.StartColor = new Color(0.55f, 0.03f, 0.05f, 0.9f);
        ps.SizeOverLifetime = new(1f, 5f);
        ps.ColorOverLifetimeStart = Color.White;
        ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0.6f);
        ps.Shape = ParticleShape.Sphere; ps.ShapeRadius = 0f;
        ps.RenderMode = ParticleRenderMode.Horizontal;
        return ps;
    }

    /// <summary>A short bright flash along the nozzle's forward axis.</summary>
    public static ParticleSystem MuzzleFlash(ParticleSystem ps)
    {
        Reset(ps, duration: 0.05f);
        ps.Bursts.Add(new ParticleBurst(0f, 6));
        ps.StartLifetime = new(0.06f, 0.12f);
        ps.StartSpeed = new(2f, 5f);
        ps.StartSize = new(0.2f, 0.35f);
        ps.StartColor = new Color(1f, 0.85f, 0.3f);
        ps.SizeOverLifetime = new(1f, 0.3f);
        ps.Shape = ParticleShape.Cone; ps.ConeAngle = 15f; ps.ShapeRadius = 0.02f;
        return ps;
    }

    /// <summary>Wooden splinters flying out and falling.</summary>
    public static ParticleSystem CrateBreak(ParticleSystem ps)
    {
        Reset(ps, duration: 0.2f);
        ps.Bursts.Add(new ParticleBurst(0f, 30));
        ps.StartLifetime = new(0.7f, 1.2f);
        ps.StartSpeed = new(3f, 7f);
        ps.StartSize = new(0.15f, 0.3f);
        ps.StartColor = new Color(0.7f, 0.48f, 0.25f);
        ps.GravityModifier = 1.5f;
        ps.Shape = ParticleShape.Cone; ps.ConeAngle = 60f;
        return ps;
    }

    /// <summary>Green sparkles rising gently around the point, fading as they go.</summary>
    public static ParticleSystem Heal(ParticleSystem ps)
    {
        Reset(ps, duration: 1f);
        ps.RateOverTime = 25f;
        ps.Bursts.Add(new ParticleBurst(0f, 6));
        ps.StartLifetime = new(0.8f, 1.2f);
        ps.StartSpeed = new(0.5f, 1.2f);
        ps.StartSize = new(0.15f, 0.3f);
        ps.StartColor = new Color(0.35f, 1f, 0.45f);
        ps.ColorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.GravityModifier = -0.15f;
        ps.Shape = ParticleShape.Disc; ps.ShapeRadius = 0.8f;
        return ps;
    }

    private static void Reset(ParticleSystem ps, float duration)
    {
        ps.Duration = duration;
        ps.Looping = false;
        ps.RateOverTime = 0f;
        ps.Bursts.Clear();
        ps.SizeOverLifetime = new Vector2(1f, 1f);
        ps.ColorOverLifetimeStart = Color.White;
        ps.ColorOverLifetimeEnd = Color.White;
        ps.GravityModifier = 0f;
        ps.Drag = 0f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.1f;
        ps.RenderMode = ParticleRenderMode.Billboard;
    }
}
