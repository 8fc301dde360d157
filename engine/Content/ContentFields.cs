using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pellor.Engine;

/// <summary>
/// The designer fields of a class: the instance fields content sets by their exact names, the
/// class's own and its bases' (private ones included) up to the engine's base classes. Runtime
/// caches (<see cref="NotCopiedAttribute"/>), constants, code (delegates) and compiler-made fields
/// are not among them. What the loader's suggestions and the editors' schema list.
/// </summary>
public static class ContentFields
{
    private const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private static readonly Dictionary<Type, IReadOnlyList<FieldInfo>> Cache = new();

    /// <summary>The fields, the class's own first, each name once (a base's field hidden by a nearer one is left out).</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
    public static IReadOnlyList<FieldInfo> Of(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var known)) return known;
            var list = new List<FieldInfo>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var t = type; t != null && !IsEngineBase(t); t = t.BaseType)
                foreach (var f in t.GetFields(InstanceAll))
                    if (IsDesignerField(f) && names.Add(f.Name)) list.Add(f);
            Cache[type] = list;
            return list;
        }
    }

    /// <summary>Where the walk up a class's bases stops: the engine's own bases carry no designer fields.</summary>
    internal static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(Component) || t == typeof(EngineObject) || t == typeof(DataAsset) || t == typeof(ValueType);

    private static bool IsDesignerField(FieldInfo f) =>
        !f.IsLiteral && !f.IsStatic && !typeof(Delegate).IsAssignableFrom(f.FieldType) &&
        !f.IsDefined(typeof(NotCopiedAttribute), false) && !f.IsDefined(typeof(CompilerGeneratedAttribute), false) &&
        !f.Name.Contains('<');
}
