using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Pellor.Engine;

/// <summary>Marks a field that spawning does not copy (runtime-only caches).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }

/// <summary>An inline record that copies itself when the entity that holds it is copied.</summary>
public interface IDeepCopyable
{
    object DeepCopy(CloneContext context);
}

/// <summary>
/// Maps the objects of a source hierarchy to their copies while a spawn copies it: a reference to
/// something inside the source points into the copy, a reference to anything else is kept.
/// </summary>
public sealed class CloneContext
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object source, object copy) => _map[source] = copy;
    internal void Reset() => _map.Clear();

    /// <summary>The copy of an entity, component or transform of the source; anything else as it is.</summary>
    public object? Map(object? source) =>
        source != null && _map.TryGetValue(source, out var copy) ? copy : source;

    public T? Map<T>(T? source) where T : class => (T?)Map((object?)source);

    /// <summary>Copies a field value: engine objects are remapped, records and lists copied deeply.</summary>
    public object? CopyValue(object? value) => FieldCopier.CopyAny(value, this);
}

/// <summary>
/// Per-class copy routines, compiled once from expression trees, so that copying a component
/// costs no reflection after the first spawn of its class.
/// </summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, Action<object, object, CloneContext>> Copiers = new();
    private static readonly Dictionary<Type, Func<object, CloneContext, object>> ListCopiers = new();
    private static readonly object Lock = new();

    private static readonly MethodInfo MapMethod = typeof(CloneContext).GetMethod(nameof(CloneContext.Map), new[] { typeof(object) })!;
    private static readonly MethodInfo CopyAnyMethod = typeof(FieldCopier).GetMethod(nameof(CopyAny), BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public)!;

    public static Action<object, object, CloneContext> For(Type type)
    {
        lock (Lock)
        {
            if (Copiers.TryGetValue(type, out var c)) return c;
            c = Build(type);
            Copiers[type] = c;
            return c;
        }
    }

    /// <summary>Value types and text are copied as they are.</summary>
    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal) ||
        (t.IsValueType && !ContainsReferences(t));

    private static readonly Dictionary<Type, bool> RefCache = new();

    private static bool ContainsReferences(Type t)
    {
        lock (RefCache)
        {
            if (RefCache.TryGetValue(t, out var r)) return r;
            var m = typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t);
            r = (bool)m.Invoke(null, null)!;
            RefCache[t] = r;
            return r;
        }
    }

    private static Action<object, object, CloneContext> Build(Type type)
    {
        var src = Expression.Parameter(typeof(object), "src");
        var dst = Expression.Parameter(typeof(object), "dst");
        var ctx = Expression.Parameter(typeof(CloneContext), "ctx");
        var s = Expression.Variable(type, "s");
        var d = Expression.Variable(type, "d");
        var body = new List<Expression>
        {
            Expression.Assign(s, Expression.Convert(src, type)),
            Expression.Assign(d, Expression.Convert(dst, type)),
        };
        var readonlyFields = new List<FieldInfo>();

        foreach (var f in CopiedFields(type))
        {
            if (f.IsInitOnly) { readonlyFields.Add(f); continue; }
            var read = Expression.Field(s, f);
            Expression value;
            var ft = f.FieldType;
            if (IsPlain(ft)) value = read;
            else if (typeof(Delegate).IsAssignableFrom(ft)) value = read; // callbacks are shared, not copied
            else if (ft.IsValueType) value = read; // structs holding references are shared as they are
            else if (typeof(EngineObject).IsAssignableFrom(ft) || ft == typeof(Transform))
                value = Expression.Convert(Expression.Call(ctx, MapMethod, read), ft);
            else
                value = Expression.Convert(Expression.Call(CopyAnyMethod, Expression.Convert(read, typeof(object)), ctx), ft);
            body.Add(Expression.Assign(Expression.Field(d, f), value));
        }

        var fast = Expression.Lambda<Action<object, object, CloneContext>>(Expression.Block(new[] { s, d }, body), src, dst, ctx).Compile();
        if (readonlyFields.Count == 0) return fast;
        // Read-only fields cannot be assigned by an expression; they are rare in copied classes.
        var slow = readonlyFields.ToArray();
        return (a, b, c) =>
        {
            fast(a, b, c);
            foreach (var f in slow) f.SetValue(b, CopyAny(f.GetValue(a), c));
        };
    }

    /// <summary>The instance fields a copy takes: the class's own and its bases', up to the engine's bases.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = TrimRoots.Justification)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = TrimRoots.Justification)]
    internal static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        for (var t = type; t != null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(DataAsset); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NotCopiedAttribute))) continue;
                if (f.Name.Contains("k__BackingField") && typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                yield return f;
            }
    }

    /// <summary>Copies any value the way a field of its type is copied.</summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2072", Justification = TrimRoots.Justification)]
    public static object? CopyAny(object? value, CloneContext ctx)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject or Transform: return ctx.Map(value);
            case Delegate: return value;
            case IDeepCopyable copyable: return copyable.DeepCopy(ctx);
        }
        var t = value.GetType();
        if (t.IsValueType) return value;
        if (t.IsArray)
        {
            var arr = (Array)value;
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CopyAny(arr.GetValue(i), ctx), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return CopyList(value, t, ctx);
        if (value is Type) return value;
        // An inline record: a fresh instance with its fields copied.
        var record = RuntimeHelpers.GetUninitializedObject(t);
        For(t)(value, record, ctx);
        return record;
    }

    private static object CopyList(object list, Type t, CloneContext ctx)
    {
        Func<object, CloneContext, object>? copier;
        lock (Lock)
        {
            if (!ListCopiers.TryGetValue(t, out copier))
            {
                var elem = t.GetGenericArguments()[0];
                var m = typeof(FieldCopier).GetMethod(nameof(CopyListOf), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(elem);
                copier = m.CreateDelegate<Func<object, CloneContext, object>>();
                ListCopiers[t] = copier;
            }
        }
        return copier(list, ctx);
    }

    private static object CopyListOf<T>(object list, CloneContext ctx)
    {
        var src = (List<T>)list;
        var copy = new List<T>(src.Count);
        bool plain = IsPlain(typeof(T));
        foreach (var item in src) copy.Add(plain ? item : (T)CopyAny(item, ctx)!);
        return copy;
    }
}
