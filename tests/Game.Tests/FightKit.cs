using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Tweening;
using Pellor.Engine.UI;
using PellorFramework.Events;
using PellorFramework.Events.Interfaces;
using PellorFramework.References;
using PellorFramework.Variables;
using Pellor.Game;

namespace Pellor.Game.Tests;

/// <summary>Records every raise of an outcome event; optionally marks the level over, as the game's listeners do.</summary>
public sealed class OutcomeProbe : IGameEventListener<float>
{
    private readonly string _name;
    private readonly List<string> _journal;
    /// <summary>
    /// Null when the probe should only record; the level then is not marked over by it.
    /// </summary>
    private readonly BoolVariable? _markOver;

    public OutcomeProbe(string name, List<string> journal, BoolVariable? markOver)
    {
        _name = name;
        _journal = journal;
        _markOver = markOver;
    }

    public void Send(float parameter)
    {
        // Added on each raise without a check for repeats, so a test comparing the whole list also
        // catches an outcome raised twice.
        _journal.Add(_name);
        _markOver?.SetValue(true);
    }
}

/// <summary>
/// A small arena built in code: a runtime with the collider convention's layer matrix, a floor,
/// the outcome events behind the LevelEvents singleton, a joystick, and code-built templates of the
/// crew member, the four weapons, the bullet, the effects and both kinds of ball.
/// </summary>
public sealed class Arena : IDisposable
{
    public const float Frame = 1f / 60f;

    public readonly Runtime Runtime;
    public readonly MemoryLogSink Log = new();
    public readonly List<string> Outcomes = new();
    public readonly LevelEvents Events;
    public readonly BoolVariable IsLevelOver;
    /// <summary>What the player's ball writes its crew count to, as the shipped player's does.</summary>
    public readonly IntVariable PlayerCrew;
    public readonly FloatingJoystick Joystick;
    public readonly Entity[] Weapons = new Entity[4];
    public readonly Entity BulletTemplate, MuzzleFlash, Blood, Death1, Death2, Pool, Crew, EnemyTemplate, PlayerTemplate, Floor;

    /// <param name="markOver">When true the outcome listeners set IsLevelOver, as the shipped game's do.</param>
    public Arena(int seed = 1, bool markOver = false, bool floor = true)
    {
        Runtime = new Runtime(seed);
        Runtime.Log.AddSink(Log);
        // The shipped content's layer settings: the collider convention's names, matrix and ray layers.
        ContentDatabase.Open(Runtime, Repo.Content, Types());

        IsLevelOver = Runtime.Assets.Create<BoolVariable>("IsLevelOver");
        PlayerCrew = Runtime.Assets.Create<IntVariable>("PlayerCrew");
        PlayerCrew.InspectorEvents = true;
        var success = Runtime.Assets.Create<FloatEvent>("LevelSuccess");
        var failure = Runtime.Assets.Create<FloatEvent>("LevelFailure");
        success.AddListener(new OutcomeProbe("success", Outcomes, markOver ? IsLevelOver : null));
        failure.AddListener(new OutcomeProbe("failure", Outcomes, markOver ? IsLevelOver : null));
        Events = Runtime.Assets.Create<LevelEvents>("Singleton_LevelEvents");
        Events.LevelSuccess = success;
        Events.LevelFailure = failure;
        Events.IsLevelOver = Reference<BoolReference>(IsLevelOver);
        Runtime.Assets.AddResource("Singleton_LevelEvents", Events);

        var hud = Runtime.CreateEntity("Hud");
        hud.AddComponent<Canvas>();
        hud.AddComponent<RectTransform>().Stretch();
        var stick = Runtime.CreateEntity("Joystick", hud.Transform);
        stick.AddComponent<RectTransform>().Stretch();
        Joystick = stick.AddComponent<FloatingJoystick>();

        Floor = Runtime.CreateEntity("Floor");
        Floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        if (floor)
        {
            var box = Floor.AddComponent<BoxCollider>();
            box.Size = new Vector3(60f, 1f, 60f);
            box.Friction = 1.5f; // the levels' floors grip
            box.Refresh(); // shape fields are read at enable
        }

        MuzzleFlash = Template("MuzzleFlash");
        Blood = Template("Blood");
        Death1 = Template("Death1");
        Death2 = Template("Death2");
        Pool = Template("Pool");
        BulletTemplate = MakeBullet();
        for (int i = 0; i < 4; i++) Weapons[i] = MakeWeapon((Weapon.WeaponType)i);
        Crew = MakeCrew(Weapons);
        EnemyTemplate = MakeBall("EnemyBall", enemy: true);
        PlayerTemplate = MakeBall("Player", enemy: false);
    }

    /// <summary>The assemblies the game's content names classes from.</summary>
    public static ContentTypes Types() => new ContentTypes()
        .Add(typeof(Ball).Assembly)
        .Add(typeof(PellorFramework.Base.BaseSO).Assembly)
        .Add(typeof(PellorLevelManagement.RuntimeDataManager).Assembly);

    /// <summary>
    /// Makes a reference that reads the given variable and not its own constant, so a later change
    /// of the variable is seen through it.
    /// </summary>
    public static T Reference<T>(object variable) where T : class, new()
    {
        var r = new T();
        DesignerFields.Set(r, "UseConstant", false);
        DesignerFields.Set(r, "Variable", variable);
        return r;
    }

    public int Layer(string name) => Runtime.Layers.IndexOf(name);

    /// <summary>
    /// A detached entity is in no scene, so CountNamed does not count it; a count of Blood or
    /// CrewMember covers spawned copies only.
    /// </summary>
    public Entity Template(string name) => Runtime.CreateDetachedEntity(name);

    private Entity MakeBullet()
    {
        var b = Template("Bullet");
        b.Layer = Layer("Bullet");
        var bullet = b.AddComponent<Bullet>();
        // 30 units a second is 0.5 a frame at 60 frames, and the lifetime of 1.5 s is 90 frames.
        // BulletTests relies on both numbers.
        DesignerFields.Set(bullet, "_speed", 30f);
        DesignerFields.Set(bullet, "_lifetime", 1.5f);
        b.AddComponent<RigidBody>().IsKinematic = true;
        b.AddComponent<SphereCollider>().Radius = 0.1f;
        return b;
    }

    /// <summary>A weapon whose nozzle faces away from the ball once its type's aiming rule has turned it.</summary>
    public Entity MakeWeapon(Weapon.WeaponType type)
    {
        var w = Template(type.ToString());
        var weapon = w.AddComponent<Weapon>();
        weapon.Type = type;
        DesignerFields.Set(weapon, "_bullet", BulletTemplate);
        DesignerFields.Set(weapon, "_muzzleFlash", MuzzleFlash);
        w.AddComponent<RigidBody>().IsKinematic = true;
        w.AddComponent<BoxCollider>().Size = new Vector3(0.1f, 0.1f, 0.3f);
        w.AddComponent<ImpulseSource>();
        w.AddComponent<TweenAnimation>();
        // In all three poses the nozzle's forward direction points along its own offset from the
        // weapon: positive Z for the Uzi, negative X for the Bazooka after a turn of -90 degrees,
        // negative Z for the other types.
        var nozzle = Runtime.CreateDetachedEntity("Nozzle");
        nozzle.Transform.SetParent(w.Transform, keepWorld: false);
        (nozzle.Transform.LocalPosition, nozzle.Transform.LocalRotation) = type switch
        {
            Weapon.WeaponType.Uzi => (new Vector3(0f, 0f, 0.2f), Quaternion.Identity),
            Weapon.WeaponType.Bazooka => (new Vector3(-0.4f, 0f, 0f), MathX.Euler(0f, -90f, 0f)),
            _ => (new Vector3(0f, 0f, -0.2f), MathX.Euler(0f, 180f, 0f)),
        };
        return w;
    }

    /// <summary>A crew member: Reference on the root, a kinematic capsule body with a flashing renderer, a mount.</summary>
    public Entity MakeCrew(Entity?[] weapons, bool withMount = true, bool withBody = true)
    {
        var crew = Template("CrewMember");
        var body = Runtime.CreateDetachedEntity("Body");
        body.Transform.SetParent(crew.Transform, keepWorld: false);
        // Puts the body's centre 0.25 beyond the ball's radius of 1 when the member's root sits at
        // the ball's centre.
        body.Transform.LocalPosition = new Vector3(0f, 1.25f, 0f);
        body.Layer = Layer("Crew");
        if (withBody)
        {
            // Kinematic so that it rides with the ball; physics takes over only when the member is
            // knocked off.
            body.AddComponent<RigidBody>().IsKinematic = true;
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.15f;
            capsule.Height = 0.5f;
        }
        body.AddComponent<MeshRenderer>().Mesh = PrimitiveMesh.Capsule;
        body.AddComponent<FlashMaterial>();
        // Set even when the body has no RigidBody, so that case still finds the body and lacks
        // only its physics.
        crew.AddComponent<Reference>().ReferenceGO = body;
        if (withMount)
        {
            var mount = Runtime.CreateDetachedEntity("Mount");
            mount.Transform.SetParent(crew.Transform, keepWorld: false);
            mount.Transform.LocalPosition = new Vector3(0.2f, 1.3f, 0.1f);
            // The list is a copy, so changing the caller's array later does not alter this
            // template. It may hold fewer than four entries, which is how the short-list test is
            // made.
            DesignerFields.Set(mount.AddComponent<SwitchWeapon>(), "_weaponList", new List<Entity?>(weapons));
        }
        return crew;
    }

    public Entity MakeBall(string name, bool enemy, Entity? crew = null)
    {
        var b = Template(name);
        b.Layer = Layer("Ball");
        var rb = b.AddComponent<RigidBody>();
        rb.Drag = 0.5f;
        rb.AngularDrag = 0.3f;
        b.AddComponent<SphereCollider>().Radius = 1f;
        var renderer = b.AddComponent<MeshRenderer>();
        renderer.Mesh = PrimitiveMesh.Sphere;
        var ball = b.AddComponent<Ball>();
        DesignerFields.Set(ball, "_ragdollPrefab", crew ?? Crew);
        DesignerFields.Set(ball, "_deathEffect1", Death1);
        DesignerFields.Set(ball, "_deathEffect2", Death2);
        DesignerFields.Set(ball, "_poolGrowingEffect", Pool);
        DesignerFields.Set(ball, "_bloodEffect", Blood);
        b.AddComponent<FlashMaterial>();
        b.AddComponent<ImpulseSource>();
        if (enemy) DesignerFields.Set(b.AddComponent<EnemyAI>(), "_fixedSpeed", 25f);
        else
        {
            DesignerFields.Set(b.AddComponent<PlayerMovement>(), "_fixedSpeed", 12f);
            DesignerFields.Set(ball, "_crewCount", PlayerCrew);
            rb.FreezeRotation = true;
            renderer.Enabled = false;
            var walker = Runtime.CreateDetachedEntity("Walker");
            walker.Transform.SetParent(b.Transform, keepWorld: false);
            walker.AddComponent<Pellor.Engine.Animation.Animator>();
        }
        var sense = Runtime.CreateDetachedEntity("Sense");
        sense.Layer = Layer("BallTrigger");
        sense.Transform.SetParent(b.Transform, keepWorld: false);
        var trigger = sense.AddComponent<SphereCollider>();
        trigger.Radius = 1.05f;
        trigger.IsTrigger = true;
        return b;
    }

    /// <summary>
    /// The returned ball has not had its first frame yet: an enemy's crew is still empty until the
    /// next Step.
    /// </summary>
    public Ball Spawn(Entity template, Vector3 position) =>
        Runtime.Spawn(template, position, Quaternion.Identity)!.GetComponent<Ball>()!;

    public Ball Enemy(Vector3 position) => Spawn(EnemyTemplate, position);
    public Ball Player(Vector3 position) => Spawn(PlayerTemplate, position);

    /// <summary>The level's GameManager, started (it counts the enemies present now).</summary>
    public GameManager Manager()
    {
        // Spawn the enemies before calling this. The frame it steps also runs the start of balls
        // spawned just before, so tests that call it need no separate Step for their crews.
        var m = Runtime.CreateEntity("GameManager").AddComponent<GameManager>();
        Step();
        return m;
    }

    /// <summary>Steps frames; each frame's input starts from nothing held, then <paramref name="input"/> sets it.</summary>
    public void Step(int frames = 1, float dt = Frame, Action<InputState>? input = null)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Step(dt, state =>
            {
                // Clears every key between None and Count, and below that the stick and pointer,
                // before the test's input runs. A key is thus held over several frames only if the
                // callback sets it in each of them; the pointer keeps its position but is
                // released.
                for (var k = Key.None + 1; k < Key.Count; k++) state.SetKey(k, false);
                state.GamepadConnected = false;
                state.GamepadLeftStick = Vector2.Zero;
                state.SetPointer(false, state.PointerPosition);
                input?.Invoke(state);
            });
    }

    /// <summary>
    /// Rounds to the nearest whole frame, so 0.25 s gives 15 and 4.4 s gives 264. A plain cast
    /// could lose a frame when the division lands just below a whole number.
    /// </summary>
    public void StepSeconds(float seconds, float dt = Frame, Action<InputState>? input = null) =>
        Step((int)MathF.Round(seconds / dt), dt, input);

    /// <summary>Active entities of that name (a copy back in its pool is inactive: it no longer shows).</summary>
    public int CountNamed(string name)
    {
        int n = 0;
        foreach (var s in Runtime.Scenes) foreach (var r in s.RootEntities) n += CountNamed(r, name);
        return n;
    }

    private static int CountNamed(Entity e, string name)
    {
        if (!e.ActiveInHierarchy) return 0;
        int n = e.Name == name ? 1 : 0;
        foreach (var c in e.Transform.Children) n += CountNamed(c.Entity, name);
        return n;
    }

    /// <summary>
    /// Evaluated anew at each enumeration, so it reflects the log at that moment and not at the
    /// time the property was read.
    /// </summary>
    public IEnumerable<LogEntry> Errors => Log.Entries.Where(e => e.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert);

    public void Dispose() => Runtime.Dispose();
}

/// <summary>
/// Shots as they are fired: bullets in flight now that were not at the last look. A pooled bullet
/// is the same object shot after shot, so a shot is a bullet coming into flight, not a new object.
/// </summary>
internal sealed class ShotWatch
{
    private HashSet<Bullet> _flying = new(), _now = new();

    public List<Bullet> NewShots(Runtime runtime)
    {
        var fresh = new List<Bullet>();
        _now.Clear();
        foreach (var b in runtime.FindAll<Bullet>())
        {
            _now.Add(b);
            if (!_flying.Contains(b)) fresh.Add(b);
        }
        (_flying, _now) = (_now, _flying);
        return fresh;
    }
}
