using System.Reflection;

namespace Pellor.Engine;

/// <summary>
/// The assemblies content may name classes from, and the only declarers of operations that
/// inspector-bound events may call. It starts with the engine's own; whoever opens the content
/// (the app, a test, a benchmark) adds the assemblies above the engine that its content uses.
/// </summary>
public sealed class ContentTypes
{
    private readonly List<Assembly> _assemblies = new();
    private Dictionary<string, Type>? _byFullName;
    private Dictionary<string, List<Type>>? _byShortName;
    // Bare names of the classes in the namespaces the assemblies declare with ContentNamespaceAttribute;
    // null where two such classes share the name.
    private Dictionary<string, Type?>? _byHomeName;

    /// <summary>The engine's assembly and <paramref name="assemblies"/>.</summary>
    public ContentTypes(params Assembly[] assemblies)
    {
        _assemblies.Add(typeof(ContentTypes).Assembly);
        foreach (var a in assemblies) Add(a);
    }

    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>Adds an assembly whose classes content may name and whose operations it may bind.</summary>
    public ContentTypes Add(Assembly assembly)
    {
        if (!_assemblies.Contains(assembly)) { _assemblies.Add(assembly); _byFullName = null; _byShortName = null; _byHomeName = null; }
        return this;
    }

    public bool IsProjectAssembly(Assembly assembly) => _assemblies.Contains(assembly);

    /// <summary>
    /// Finds a class: a name with dots is a full name; a name without is first a class without
    /// namespace, then one of a namespace its assembly declares for content (the game's), then a
    /// short name that must be unique across the assemblies.
    /// Null and a reason when not found or ambiguous.
    /// </summary>
    public Type? Resolve(string name, out string? error)
    {
        error = null;
        Index();
        if (_byFullName!.TryGetValue(name, out var exact)) return exact;
        if (name.Contains('.'))
        {
            error = $"unknown class '{name}' (no class of the project has that full name)";
            return null;
        }
        if (_byHomeName!.TryGetValue(name, out var home) && home != null) return home;
        if (_byShortName!.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            error = $"the class name '{name}' is ambiguous: write one of " + string.Join(", ", list.Select(t => "'" + t.FullName + "'"));
            return null;
        }
        error = $"unknown class '{name}'";
        return null;
    }

    /// <summary>Every class of the assemblies, each once.</summary>
    public IEnumerable<Type> Classes
    {
        get
        {
            Index();
            return _byFullName!.Values.Distinct();
        }
    }

    /// <summary>
    /// The names content may write for the concrete classes deriving from <paramref name="baseType"/>:
    /// for each the shortest that <see cref="Resolve"/> maps back to it (see <see cref="NameFor"/>).
    /// </summary>
    public IEnumerable<string> NamesOf(Type baseType)
    {
        Index();
        foreach (var t in _byFullName!.Values)
            if (baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters)
                yield return NameFor(t);
    }

    /// <summary>The shortest name content may write for a class: its bare name where that resolves to it, else its full name.</summary>
    public string NameFor(Type t) => Resolve(t.Name, out _) == t ? t.Name : t.FullName!.Replace('+', '.');

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = TrimRoots.Justification)]
    private void Index()
    {
        if (_byFullName != null) return;
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var homeNames = new Dictionary<string, Type?>(StringComparer.Ordinal);
        foreach (var a in _assemblies)
        {
            var homes = a.GetCustomAttributes<ContentNamespaceAttribute>().Select(h => h.Name).ToArray();
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsGenericTypeDefinition || t.FullName == null || t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false)) continue;
                string fullName = t.FullName.Replace('+', '.');
                full.TryAdd(fullName, t);
                if (!shortNames.TryGetValue(t.Name, out var l)) shortNames[t.Name] = l = new List<Type>();
                l.Add(t);
                if (!t.IsNested && Array.IndexOf(homes, t.Namespace) >= 0)
                    homeNames[t.Name] = homeNames.TryGetValue(t.Name, out var other) && other != t ? null : t;
            }
        }
        _byFullName = full;
        _byShortName = shortNames;
        _byHomeName = homeNames;
    }
}
