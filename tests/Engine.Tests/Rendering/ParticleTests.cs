/*
 * Checks a particle system by stepping a runtime with fixed frame times and reading back its
 * counts and live particles. Make configures the component while its entity is still detached and
 * then adds the entity to the active scene, which starts play. A burst at time 0 has therefore
 * already fired when Make returns, and several tests count on that. Where emission is the subject,
 * lifetimes outlast the stepped time, so a count changes only through emission and the cap.
 */
using System.Numerics;
using Pellor.Engine;

namespace Pellor.Engine.Tests.Rendering;

public class ParticleTests
{
    private static ParticleSystem Make(Runtime rt, Action<ParticleSystem> setup)
    {
        var e = rt.CreateDetachedEntity("Effect");
        var ps = e.AddComponent<ParticleSystem>();
        // The fixed seed makes runs repeatable. It is set before setup runs, so a test can still
        // override it.
        ps.Seed = 5;
        setup(ps);
        rt.AddToScene(e, rt.ActiveScene);
        return ps;
    }

    [Theory]
    [InlineData(10f, 1f, false, 60, 10)]   // a rate of 10/s over a 1 s run
    [InlineData(30f, 0.5f, false, 60, 15)] // the run ends: no more
    [InlineData(10f, 1f, true, 150, 25)]   // looping keeps the rate: 2.5 s
    [InlineData(0f, 1f, false, 60, 0)]
    public void Rate_emission_counts(float rate, float duration, bool looping, int frames, int expected)
    {
        var rt = new Runtime();
        // A lifetime of 10 s outlasts the longest run (150 frames, 2.5 s) and the cap is far off,
        // so the live count must equal the emitted total.
        var ps = Make(rt, p => { p.RateOverTime = rate; p.Duration = duration; p.Looping = looping; p.StartLifetime = new(10, 10); p.MaxParticles = 1000; });
        for (int i = 0; i < frames; i++) rt.Step(1 / 60f);
        Assert.Equal(expected, ps.EmittedTotal);
        Assert.Equal(expected, ps.ParticleCount);
    }

    [Fact]
    public void Bursts_fire_once_per_run_at_their_time_and_respect_the_cap()
    {
        var rt = new Runtime();
        var ps = Make(rt, p =>
        {
            p.RateOverTime = 0; p.Duration = 1f; p.StartLifetime = new(5, 5); p.MaxParticles = 40;
            p.Bursts.Add(new ParticleBurst(0f, 12));
            p.Bursts.Add(new ParticleBurst(0.5f, 20));
            p.Bursts.Add(new ParticleBurst(0.75f, 30));
        });
        Assert.Equal(12, ps.ParticleCount);             // the burst at 0 fires on play
        for (int i = 0; i < 29; i++) rt.Step(1 / 60f);   // 0.483 s
        Assert.Equal(12, ps.ParticleCount);
        // The 30th frame reaches 0.5 s, so the second burst joins the first: 12 + 20 = 32.
        rt.Step(1 / 60f);
        Assert.Equal(32, ps.ParticleCount);
        // These frames run to 1.5 s, past the last burst and the end of the 1 s run. 32 + 30 would
        // be 62, but the cap holds it at 40.
        for (int i = 0; i < 60; i++) rt.Step(1 / 60f);
        Assert.Equal(40, ps.ParticleCount);             // MaxParticles
        Assert.False(ps.IsEmitting);
        // Playing again brings the burst at 0 round once more, but the 40 particles, which live 5
        // s, still fill the cap.
        ps.Play();
        Assert.Equal(40, ps.ParticleCount);
    }

    [Fact]
    public void More_particles_than_the_settings_foresee_still_come_up_to_the_cap_and_keep_those_alive()
    {
        // The buffer is sized for the burst; emitting past it must lose nothing and stop only at MaxParticles.
        var rt = new Runtime();
        var ps = Make(rt, p => { p.RateOverTime = 0; p.StartLifetime = new(5, 5); p.MaxParticles = 60; p.Bursts.Add(new ParticleBurst(0, 5)); });
        rt.Step(1 / 60f);
        // Copied after the only step, so nothing ages afterwards and the first five particles can
        // be compared exactly.
        var before = ps.Particles.ToArray();
        ps.Emit(30);
        Assert.Equal(35, ps.ParticleCount);
        Assert.Equal(before, ps.Particles[..5].ToArray());
        // Only 25 of these 100 fit above the 35 alive. The refused ones do not count in
        // EmittedTotal either.
        ps.Emit(100);
        Assert.Equal(60, ps.ParticleCount);
        Assert.Equal(60, ps.EmittedTotal);
        ps.MaxParticles = 20; // lowered: the next play keeps the first twenty
        ps.Play();
        Assert.Equal(20, ps.ParticleCount);
        Assert.Equal(before, ps.Particles[..5].ToArray());
    }

    [Fact]
    public void Particles_die_at_their_lifetime_and_the_system_stops_playing_after_the_last()
    {
        var rt = new Runtime();
        var ps = Make(rt, p => { p.RateOverTime = 0; p.StartLifetime = new(0.5f, 1f); p.Bursts.Add(new ParticleBurst(0, 50)); });
        float longest = 0f;
        foreach (var p in ps.Particles) { Assert.InRange(p.Lifetime, 0.5f, 1f); longest = MathF.Max(longest, p.Lifetime); }
        int alive = 50;
        // Runs to about 1.2 s, beyond the longest possible lifetime of 1 s, so the system must be
        // empty at the end.
        for (float t = 0; t < 1.2f; t += 0.05f)
        {
            rt.Step(0.05f);
            float now = t + 0.05f;
            // A particle still alive must have a lifetime longer than the time elapsed. The small
            // slack absorbs the rounding of summed 0.05 s steps.
            foreach (var p in ps.Particles) Assert.True(p.Age < p.Lifetime && p.Lifetime > now - 1e-3f);
            Assert.True(ps.ParticleCount <= alive);
            alive = ps.ParticleCount;
            if (now < 0.5f - 1e-4f) Assert.Equal(50, ps.ParticleCount);
        }
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Stop_ends_emission_and_keeps_or_clears_the_live_particles()
    {
        var rt = new Runtime();
        var ps = Make(rt, p => { p.RateOverTime = 20; p.Looping = true; p.StartLifetime = new(3, 3); });
        for (int i = 0; i < 30; i++) rt.Step(1 / 60f);
        Assert.True(ps.IsPlaying);
        int n = ps.ParticleCount;
        ps.Stop();
        Assert.False(ps.IsPlaying);
        // Another half second is well within the 3 s lifetimes, so an unchanged count shows that
        // nothing was emitted and nothing died.
        for (int i = 0; i < 30; i++) rt.Step(1 / 60f);
        Assert.Equal(n, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Disc)]
    public void Shapes_send_particles_where_they_say(ParticleShape shape)
    {
        var rt = new Runtime();
        var ps = Make(rt, p =>
        {
            p.Shape = shape; p.ConeAngle = 20f; p.ShapeRadius = 0f; p.RateOverTime = 0; p.StartSpeed = new(2, 2);
            p.Bursts.Add(new ParticleBurst(0, 200)); p.MaxParticles = 200;
        });
        ps.Transform.Position = new Vector3(1, 2, 3);
        // Make already fired the burst from the old position and filled the cap of 200. Without
        // clearing, Emit would have no room and the old particles would fail the position check.
        ps.Clear();
        ps.Emit(200);
        float minCos = 1f, maxAbsY = 0f;
        foreach (var p in ps.Particles)
        {
            Assert.Equal(2f, p.Velocity.Length(), 3);
            Assert.True(Vector3.Distance(p.Position, new Vector3(1, 2, 3)) < 1e-4f);
            // The speed is 2, so Z / 2 is the cosine of the angle to the +Z axis. The smallest one
            // belongs to the particle furthest off that axis; for the 20° cone it may not drop
            // below about 0.94.
            minCos = MathF.Min(minCos, p.Velocity.Z / 2f);
            maxAbsY = MathF.Max(maxAbsY, MathF.Abs(p.Velocity.Y));
        }
        if (shape == ParticleShape.Cone) Assert.True(minCos >= MathF.Cos(20f * MathX.Deg2Rad) - 1e-4f);
        if (shape == ParticleShape.Disc) Assert.True(maxAbsY < 1e-4f);
        if (shape == ParticleShape.Sphere) Assert.True(minCos < 0f);
    }

    [Fact]
    public void Gravity_size_and_colour_over_life()
    {
        var rt = new Runtime();
        var ps = Make(rt, p =>
        {
            p.RateOverTime = 0; p.StartSpeed = new(0, 0); p.GravityModifier = 1f; p.StartLifetime = new(2, 2);
            p.StartSize = new(0.4f, 0.4f); p.SizeOverLifetime = new(1f, 3f);
            p.StartColor = new Color(1, 0, 0, 1); p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
            p.Bursts.Add(new ParticleBurst(0, 1));
        });
        // One second in all, half of the 2 s lifetime.
        for (int i = 0; i < 10; i++) rt.Step(0.1f);
        var q = ps.Particles[0];
        Assert.InRange(q.Velocity.Y, -9.82f, -9.80f);
        // An ideal fall of 1 s is about 4.9 units; the looser bound leaves room for the error of
        // 0.1 s steps.
        Assert.True(q.Position.Y < -4f);
        // Halfway from 1 to 3 the size factor is 2, and 0.4 × 2 = 0.8.
        Assert.Equal(0.8f, ps.SizeOf(q), 3);
        Assert.Equal(0.5f, ps.ColorOf(q).A, 3);
        // The colour over life multiplies the start colour, so green stays 0. A blend from the
        // start colour to the end colour would give 0.5 here.
        Assert.Equal(0f, ps.ColorOf(q).G, 3);
    }

    [Fact]
    public void Effects_do_not_draw_from_the_game_random_generator()
    {
        var a = new Runtime(3);
        var b = new Runtime(3);
        Make(b, p => { p.Seed = 0; p.Bursts.Add(new ParticleBurst(0, 50)); });
        for (int i = 0; i < 10; i++) b.Step(1 / 60f);
        // Both runtimes began with seed 3 and only b ran an effect. Equal next numbers mean that
        // the effect took none from the shared generator.
        Assert.Equal(a.Random.NextUInt(), b.Random.NextUInt());
    }
}
