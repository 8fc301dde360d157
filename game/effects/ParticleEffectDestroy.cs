using Pellor.Engine;
using Pellor.Engine.Pooling;
using Pellor.Engine.Tweening;

namespace Pellor.Game;

/// <summary>
/// A particle effect handed out by the object pool: plays when spawned and goes back to the pool
/// 2 seconds of real time later (a paused game does not keep it out).
/// </summary>
public sealed class ParticleEffectDestroy : Component, IPoolable
{
    [NotCopied] private ParticleSystem? _particle;
    [NotCopied] private DelayedCall? _despawnCall;
    [NotCopied] private Action? _despawn;

    protected override void OnCreate() => _particle = GetComponent<ParticleSystem>();

    public void OnSpawn()
    {
        _particle?.Play();
        // A copy handed out again before its last timer fired starts a fresh cycle.
        _despawnCall?.Kill();
        _despawnCall = TweenSystem.Of(Runtime).DelayedCall(2f, _despawn ??= Despawn, ignoreTimeScale: true);
    }

    public void OnDespawn() { }

    private void Despawn()
    {
        _despawnCall = null;
        ObjectPool.Of(Runtime).Despawn(Entity);
    }
}
