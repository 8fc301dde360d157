using System.Numerics;
using Pellor.Engine;
using Pellor.Engine.Animation;

namespace Pellor.Game.Tests;

/// <summary>
/// Code-built pickups for the arena: a free character, a walker, a crate, a health pack and loose
/// weapons, each with the one trigger on "Pickup" the collider convention gives it, and balls that
/// collect. Effects are empty named templates, so a test counts them by name.
/// </summary>
public static class PickupKit
{
    /// <summary>Gives both ball templates the contact rule, as the shipped balls carry it.</summary>
    public static Arena Collecting(this Arena a)
    {
        a.EnemyTemplate.AddComponent<Collect>();
        a.PlayerTemplate.AddComponent<Collect>();
        return a;
    }

    public static Entity Character(this Arena a, bool withMount = true, string name = "Character")
    {
        var c = a.Template(name);
        c.Layer = a.Layer("Pickup");
        DesignerFields.Set(c.AddComponent<CollectableCharacter>(), "_cubeExplosion", a.Template("CubeExplosion"));
        var trigger = c.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        trigger.Radius = 0.4f;
        trigger.Height = 1.2f;
        if (withMount)
        {
            var mount = a.Runtime.CreateDetachedEntity("Mount");
            mount.Transform.SetParent(c.Transform, keepWorld: false);
            mount.Transform.LocalPosition = new Vector3(0.2f, 0.3f, 0.1f);
            DesignerFields.Set(mount.AddComponent<SwitchWeapon>(), "_weaponList", new List<Entity?>(a.Weapons));
        }
        return c;
    }

    /// <summary>A free character that walks: a navigation agent, the walk rule and an animator with its two bools.</summary>
    public static Entity Walker(this Arena a, float offsetTime = 0.75f, Vector2? walkRadius = null, bool withAgent = true,
        float speed = 3f, string name = "Walker")
    {
        var w = a.Character(name: name);
        if (withAgent)
        {
            var agent = w.AddComponent<NavAgent>();
            agent.Speed = speed;
            agent.Acceleration = 20f;
            agent.StoppingDistance = 0.3f;
        }
        var animator = w.AddComponent<Animator>();
        animator.Parameters.Add(new AnimatorParameter { Name = "b_walk", Type = AnimatorParameterType.Bool });
        animator.Parameters.Add(new AnimatorParameter { Name = "b_gun", Type = AnimatorParameterType.Bool });
        var walk = w.AddComponent<EnemyRandomWalkAI>();
        walk.offsetTime = offsetTime;
        walk.walkRadius = walkRadius ?? new Vector2(4f, 10f);
        return w;
    }

    /// <summary>A crate: the intact look first, then <paramref name="fragments"/> inactive fragments with bodies.</summary>
    public static Entity Crate(this Arena a, int fragments = 6, int weapons = 4, string name = "Crate")
    {
        var c = a.Template(name);
        c.Layer = a.Layer("Pickup");
        var crate = c.AddComponent<CratePackage>();
        var loose = new List<Entity?>();
        for (int i = 0; i < weapons; i++) loose.Add(a.LooseWeapon((Weapon.WeaponType)i));
        DesignerFields.Set(crate, "_healBig", a.Template("HealBig"));
        DesignerFields.Set(crate, "_weapons", loose);
        DesignerFields.Set(crate, "_human", a.Character(name: "Released"));
        var trigger = c.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(1.5f, 1.2f, 1.5f);
        trigger.Center = new Vector3(0f, 0.5f, 0f);
        Child(a, c, "Intact", new Vector3(0f, 0.5f, 0f));
        for (int i = 0; i < fragments; i++)
        {
            var f = Child(a, c, "Fragment", new Vector3(i % 2 == 0 ? -0.25f : 0.25f, 0.25f + 0.5f * (i / 4), (i / 2) % 2 == 0 ? -0.25f : 0.25f));
            f.AddComponent<RigidBody>().Mass = 0.2f;
            f.AddComponent<BoxCollider>().Size = new Vector3(0.45f, 0.4f, 0.45f);
            f.SetActive(false);
        }
        return c;
    }

    public static Entity HealthPack(this Arena a)
    {
        var h = a.Template("HealthPack");
        h.Layer = a.Layer("Pickup");
        DesignerFields.Set(h.AddComponent<HealthPackage>(), "_healBig", a.Template("HealBig"));
        var trigger = h.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(0.9f, 0.7f, 0.9f);
        trigger.Center = new Vector3(0f, 0.3f, 0f);
        return h;
    }

    /// <summary>A loose weapon: the arena's weapon of that type (kinematic, never collected) with its trigger on a child.</summary>
    public static Entity LooseWeapon(this Arena a, Weapon.WeaponType type)
    {
        var w = a.MakeWeapon(type);
        w.Name = "Loose" + type;
        var trigger = Child(a, w, "PickupTrigger", Vector3.Zero);
        trigger.Layer = a.Layer("Pickup");
        var sphere = trigger.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.5f;
        return w;
    }

    /// <summary>A walkable floor: the arena's own, marked for the navigation mesh.</summary>
    public static void Walkable(this Arena a) => a.Floor.AddComponent<NavSurface>();

    public static Entity Place(this Arena a, Entity template, Vector3 position) =>
        a.Runtime.Spawn(template, position, Quaternion.Identity)!;

    /// <summary>Re-seeds the runtime's generator before each frame until <paramref name="done"/>, so the first draw of the frame that ends it comes from that seed.</summary>
    public static void StepSeeded(this Arena a, int seed, Func<bool> done, int maxFrames = 120, Action<InputState>? input = null)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            a.Runtime.Random.SetSeed(seed);
            a.Step(input: input);
        }
        Xunit.Assert.True(done(), "the awaited contact did not come");
    }

    /// <summary>The first seed whose first real draw over [0, 10] is below 3 (<paramref name="below"/>) or not.</summary>
    public static int SeedWithFirstTenthDraw(bool below)
    {
        var r = new RandomSource(0);
        for (int s = 1; ; s++)
        {
            r.SetSeed(s);
            if (r.Range(0f, 10f) < 3f == below) return s;
        }
    }

    /// <summary>Every live entity of that name, at any depth.</summary>
    public static List<Entity> Named(this Arena a, string name) => a.Where(e => e.Name == name);

    /// <summary>Every live entity, at any depth, that <paramref name="match"/> accepts.</summary>
    public static List<Entity> Where(this Arena a, Func<Entity, bool> match)
    {
        var found = new List<Entity>();
        foreach (var s in a.Runtime.Scenes) foreach (var r in s.RootEntities) Gather(r, match, found);
        return found;
    }

    private static void Gather(Entity e, Func<Entity, bool> match, List<Entity> found)
    {
        if (match(e)) found.Add(e);
        foreach (var c in e.Transform.Children) Gather(c.Entity, match, found);
    }

    private static Entity Child(Arena a, Entity parent, string name, Vector3 at)
    {
        var e = a.Runtime.CreateDetachedEntity(name);
        e.Transform.SetParent(parent.Transform, keepWorld: false);
        e.Transform.LocalPosition = at;
        return e;
    }
}
