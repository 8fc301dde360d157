/*
 * Checks the framework's value, collection, event and listener classes by reflection, without a
 * world or any instance of them. Concrete is built once from the framework assembly, and the tests
 * walk it to compare fields, constructors and menu attributes with the pattern of each family.
 * Names carry meaning here: classes are sorted by their suffix, so renaming one can move it out of
 * a check.
 */
using System.Reflection;
using Pellor.Engine;
using PellorFramework.Base;
using PellorFramework.Events.Interfaces;
using PellorFramework.Utility.Logging;

namespace PellorFramework.Tests;

public class ClassShapeTests
{
    // The value-and-event families; managers, behaviours and the other areas of the assembly have shapes of their own.
    private static readonly string[] FamilyNamespaces =
        { "PellorFramework.Constants", "PellorFramework.Variables", "PellorFramework.Collections", "PellorFramework.Events", "PellorFramework.Utility.Logging" };

    /// <summary>
    /// Namespaces must match exactly, so a type in a nested namespace is left out unless that
    /// namespace is listed too.
    /// </summary>
    private static readonly Type[] Concrete = typeof(BaseSO).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && (typeof(DataAsset).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t)))
        .Where(t => FamilyNamespaces.Contains(t.Namespace))
        .ToArray();

    private static string Family(Type t) => t.Name switch
    {
        var n when n.EndsWith("Constant") => "Constants",
        var n when n.EndsWith("Variable") => "Variables",
        var n when n.EndsWith("Collection") => "Collections",
        var n when n.EndsWith("Event") => "Events",
        _ => "",
    };

    [Fact]
    public void Every_asset_and_listener_class_can_be_authored_as_data()
    {
        // Eleven element kinds give 11 classes per family; events and listeners have 12 because
        // Void joins them. Adding a class means raising the sum.
        Assert.Equal(11 + 11 + 11 + 12 + 12 + 1, Concrete.Length); // constants, variables, collections, events, listeners, logger
        foreach (var t in Concrete)
        {
            Assert.True(t.IsSealed || t == typeof(Logger), $"{t.Name} is final");
            Assert.NotNull(t.GetConstructor(Type.EmptyTypes));
            // Reflection does not return a base class's private fields for a derived type, so the
            // walk goes up level by level and stops at the engine's own base.
            for (var b = t; b != typeof(DataAsset) && b != typeof(Component); b = b.BaseType!)
                foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    Assert.True(f.IsDefined(typeof(NonSerializedAttribute)) || !f.IsInitOnly, $"{t.Name}.{f.Name} can be set from data");
        }
    }

    [Fact]
    public void Final_classes_of_a_family_add_no_fields()
    {
        foreach (var t in Concrete.Where(t => t != typeof(Logger)))
            Assert.Empty(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
    }

    [Fact]
    public void The_asset_menu_lists_each_family_by_kind_label_and_order()
    {
        var labels = new[] { "Bool", "Int", "Float", "Vector2", "Vector3", "String", "Color", "Sprite", "Animation Clip", "Entity", "Scene" };
        foreach (var family in new[] { "Constants", "Variables", "Collections", "Events" })
        {
            var singular = family.TrimEnd('s');
            var entries = Concrete.Where(t => Family(t) == family)
                .Select(t => t.GetCustomAttribute<CreateAssetMenuAttribute>()!)
                .OrderBy(a => a.Order).ToList();
            // The position in labels is the menu order: Bool gives "Constants/Bool", "New Bool
            // Constant", 0, and Scene gets 10. Void sits before them at -1.
            var expected = labels.Select((l, i) => (family + "/" + l, "New " + l + " " + singular, i)).ToList();
            if (family == "Events") expected.Insert(0, ("Events/Void", "New Void Event", -1));
            Assert.Equal(expected, entries.Select(a => (a.MenuName, a.FileName, a.Order)));
        }
        var logger = typeof(Logger).GetCustomAttribute<CreateAssetMenuAttribute>()!;
        Assert.Equal(("_OTHERS/Logger", "New Logger", 0), (logger.MenuName, logger.FileName, logger.Order));
    }

    [Fact]
    public void Listeners_of_each_kind_name_their_own_event_class()
    {
        foreach (var t in Concrete.Where(t => t.Name.EndsWith("Listener")))
        {
            var field = t.GetField("GameEvent")!;
            // A class named IntListener must have a GameEvent field of type IntEvent, since only
            // the word Listener is swapped.
            Assert.Equal(t.Name.Replace("Listener", "Event"), field.FieldType.Name.TrimEnd('?'));
            Assert.True(typeof(IGameEventListener).IsAssignableFrom(t) || t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IGameEventListener<>)));
        }
    }
}
