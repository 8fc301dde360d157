using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Pooling;
using PellorFramework.Variables;

namespace Pellor.Game;

/// <summary>
/// A rolling ball and its crew, the player's (with <see cref="PlayerMovement"/>) or an enemy's
/// (with <see cref="EnemyAI"/>). The crew rides as children of the ball, oldest first; members join
/// through <see cref="AddHuman"/> and are knocked off by hazards, bullets and other balls. A ball
/// whose last member is gone is destroyed, and so is one that falls into a "Hole"; either way the
/// player's ball fails the level and an enemy ball leaves the level's enemy count. A ball that names
/// <c>_crewCount</c> (the player's: the HUD's, the score's and the bot's "PlayerCrew") writes its crew
/// count there whenever it changes.
/// </summary>
public sealed class Ball : Component, IDamageable, IContentCheck
{
    private static readonly Vector3 BloodOffset = new(0f, 0.5f, -1f);
    private static readonly Vector3 DeathOffset = new(0f, 0.5f, 0f);
    private static readonly Vector3 PoolOffset = new(0f, -0.5f, 0f);
    // A ball meets a hole's trigger about 1.6 below the floor's surface: the fall's puff rises from the hole's mouth.
    private static readonly Vector3 FallOffset = new(0f, 1.6f, 0f);

    private Entity? _ragdollPrefab;
    private Entity? _deathEffect1;
    private Entity? _deathEffect2;
    private Entity? _poolGrowingEffect;
    private Entity? _bloodEffect;
    // Optional: the puff and sound of a fall into a hole (without it the ball just goes).
    private Entity? _fallEffect;
    private IntVariable? _crewCount;
    // What the fail panel says when this ball's loss fails the level (the player's ball sets them).
    private StringVariable? _lossReason;
    private string _crewLostText = "YOUR CREW WAS LOST";
    private string _holeText = "YOU FELL INTO A HOLE";
    private string _fellOffText = "YOU FELL OFF THE LEVEL";
    [NotCopied] private List<Entity> _humanList = new();
    // Set once the ball's removal is asked for: it dies once, however many hits arrive before the frame ends.
    [NotCopied] private bool _destroyed;

    /// <summary>The crew, oldest first.</summary>
    public IReadOnlyList<Entity> Crew => _humanList;

    /// <summary>True once the ball has died and waits for its removal at the end of the frame.</summary>
    public bool IsDestroyed => _destroyed;

    public int GetHumanCount() => _humanList.Count;

    /// <summary>The variable this ball writes its crew count to, if it names one.</summary>
    public IntVariable? CrewCount => _crewCount;

    protected override void OnStart() => WriteCrew();

    private void WriteCrew() => _crewCount?.SetValue(_destroyed ? 0 : _humanList.Count);

    // Hazards ------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (_destroyed) return;
        var hazard = other.Entity;
        if (hazard.CompareTag("Saw"))
        {
            Push(hazard);
            RemoveHuman();
        }
        if (hazard.CompareTag("Spotted")) Push(hazard);
        if (hazard.CompareTag("Hole")) Death();
    }

    private void Push(Entity hazard)
    {
        var body = GetComponent<RigidBody>();
        body?.AddExplosionForce(500f, hazard.Transform.Position, 20f, 0f, ForceMode.Force);
        GetComponent<ImpulseSource>()?.GenerateImpulse();
    }

    // Crew ---------------------------------------------------------------------------------

    public void AddHuman(bool isEnemy)
    {
        if (_destroyed) return;
        if (!isEnemy && _humanList.Count == 0)
        {
            GetComponent<PlayerMovement>()?.Mutation();
            AddOneHuman();
        }
        AddOneHuman();
    }

    private void AddOneHuman()
    {
        var member = Runtime.Spawn(_ragdollPrefab, Transform.Position, Runtime.Random.Rotation, Transform);
        if (member == null) return;
        int type = Runtime.Random.Range(0, 4);
        member.GetComponentInChildren<SwitchWeapon>()?.Switch(type, false, true);
        _humanList.Add(member);
        WriteCrew();
    }

    public void RemoveHuman()
    {
        if (_destroyed) return;
        if (_humanList.Count > 0)
        {
            BloodEffect();
            var member = _humanList[0];
            _humanList.RemoveAt(0);
            GetComponent<FlashMaterial>()?.Flash();
            for (int i = 0; i < _humanList.Count; i++)
                if (IsPresent(_humanList[i])) _humanList[i].GetComponentInChildren<FlashMaterial>()?.Flash();
            if (IsPresent(member)) Release(member);
            WriteCrew();
            if (_humanList.Count > 0) return;
        }
        DeathEffect();
        var enemy = GetComponent<EnemyAI>();
        if (enemy != null) CountOut(enemy);
        else Fail(_crewLostText);
        Destroy();
    }

    /// <summary>Hands a knocked-off member to physics: it flies up, drops its weapon and goes 5 s later.</summary>
    private void Release(Entity member)
    {
        var body = MemberBody(member);
        if (body != null) body.IsKinematic = false;
        member.Transform.SetParent(null, keepWorld: true);
        body?.AddForce(new Vector3(0f, 30f, 0f), ForceMode.VelocityChange);
        member.GetComponentInChildren<Weapon>()?.Detach();
        Runtime.Remove(member, 5f);
    }

    public void Damage(bool enemyBullet)
    {
        if (!Entity.HasComponent<PlayerMovement>()) RemoveHuman();
        else if (enemyBullet) RemoveHuman();
    }

    /// <summary>Falling into a hole: the ball goes, its crew with it, with the fall's puff (when set) and a shake.</summary>
    public void Death() => Lost(_holeText, intoHole: true);

    /// <summary>Gone off the level (over a wall, off an edge): as a hole, said as what it is (far below, unseen).</summary>
    public void FellOff() => Lost(_fellOffText, intoHole: false);

    private void Lost(string reason, bool intoHole)
    {
        if (_destroyed) return;
        if (intoHole)
        {
            SpawnEffect(_fallEffect, FallOffset, 3f);
            GetComponent<ImpulseSource>()?.GenerateImpulse();
        }
        var enemy = GetComponent<EnemyAI>();
        if (enemy == null) Fail(reason);
        else CountOut(enemy); // an enemy lost this way still leaves the count, so the level can be won
        Destroy();
    }

    private void Fail(string reason)
    {
        // Written before the outcome is raised, so the fail panel its listeners show says why.
        _lossReason?.SetValue(reason);
        var events = LevelEvents.Instance;
        events.TriggerLevelEvent(events.LevelFailure);
    }

    private void CountOut(EnemyAI enemy) => Runtime.FindFirst<GameManager>()?.RemoveEnemy(enemy);

    private void Destroy()
    {
        _destroyed = true;
        WriteCrew();
        Runtime.Remove(Entity);
    }

    // Effects ------------------------------------------------------------------------------

    private void BloodEffect() => SpawnEffect(_bloodEffect, BloodOffset, 3f);

    private void DeathEffect()
    {
        SpawnEffect(_deathEffect1, DeathOffset, 3f);
        SpawnEffect(_deathEffect2, DeathOffset, 3f);
        SpawnEffect(_poolGrowingEffect, PoolOffset, 7.1f);
    }

    private void SpawnEffect(Entity? template, Vector3 offset, float lifetime)
    {
        if (!IsPresent(template)) return; // the loader refuses a ball without its effects; one built in code may leave them out
        // Effects come from the pool; their timed removal hands them back.
        var effect = ObjectPool.Of(Runtime).Spawn(template, Transform.Position + offset, Quaternion.Identity);
        if (effect != null) Runtime.Remove(effect, lifetime);
    }

    /// <summary>The rigid body of a crew member's body, handed to physics when the member is knocked off.</summary>
    private static RigidBody? MemberBody(Entity member) => member.GetComponent<Reference>()?.ReferenceGO?.GetComponent<RigidBody>();

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(Entity.HasComponent<RigidBody>(), "a ball needs a RigidBody on its entity: hazards and other balls push it");
        check.Require(Entity.HasComponent<PlayerMovement>() || Entity.HasComponent<EnemyAI>(),
            "a ball is the player's (PlayerMovement) or an enemy's (EnemyAI); this one is neither");
        check.RequireSet(_ragdollPrefab, nameof(_ragdollPrefab), "the crew template");
        if (_ragdollPrefab!.GetComponentInChildren<SwitchWeapon>(includeInactive: true) == null) check.Fail(nameof(_ragdollPrefab), $"the crew template '{_ragdollPrefab.Name}' has no SwitchWeapon to arm its members");
        if (MemberBody(_ragdollPrefab) == null) check.Fail(nameof(_ragdollPrefab), $"the crew template '{_ragdollPrefab.Name}' has no Reference whose ReferenceGO carries a RigidBody; a knocked-off member could not fly");
        RequireEffect(check, _bloodEffect, nameof(_bloodEffect));
        RequireEffect(check, _deathEffect1, nameof(_deathEffect1));
        RequireEffect(check, _deathEffect2, nameof(_deathEffect2));
        RequireEffect(check, _poolGrowingEffect, nameof(_poolGrowingEffect));
    }

    /// <summary>An effect is set and is a plain effect: one carrying a ball would put another ball in play each time it shows.</summary>
    private static void RequireEffect(ContentCheckContext check, Entity? template, string field)
    {
        check.RequireSet(template, field, "the effect template");
        if (template!.GetComponentInChildren<Ball>(includeInactive: true) != null) check.Fail(field, $"the effect template '{template.Name}' carries a Ball; an effect puts no ball in play");
    }
}
