namespace Pellor.Engine;

/// <summary>
/// Every live component, grouped by its concrete class, so scene-wide searches for a class or an
/// interface visit only the matching groups instead of every entity.
/// </summary>
internal sealed class ComponentRegistry
{
    private readonly Dictionary<Type, List<Component?>> _byType = new();
    private readonly HashSet<List<Component?>> _withHoles = new();
    /// <summary>
    /// Sets the search order: classes by first registration, then components by slot, so results
    /// are not in creation order across classes.
    /// </summary>
    private readonly List<Type> _typesInOrder = new();
    private readonly Dictionary<Type, List<Component?>[]> _matchCache = new();

    /// <summary>Bumped whenever a component joins or leaves: what a search found stays true until it changes.</summary>
    public int Version { get; private set; }

    public void Add(Component c)
    {
        if (c.RegistrySlot >= 0) return;
        var t = c.GetType();
        if (!_byType.TryGetValue(t, out var list))
        {
            _byType[t] = list = new List<Component?>();
            _typesInOrder.Add(t);
            _matchCache.Clear();
        }
        c.RegistrySlot = list.Count;
        list.Add(c);
        Version++;
    }

    public void Remove(Component c)
    {
        if (c.RegistrySlot < 0) return;
        // Leave a hole and close it later: removal stays O(1) and the order (creation order) is kept.
        var list = _byType[c.GetType()];
        list[c.RegistrySlot] = null;
        c.RegistrySlot = -1;
        _withHoles.Add(list);
        Version++;
    }

    /// <summary>Closes the holes left by removals (end of frame).</summary>
    public void Compact()
    {
        if (_withHoles.Count == 0) return;
        foreach (var list in _withHoles)
        {
            // Nothing moves before the first hole; the rest close up through a span (no store checks).
            var items = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list);
            int w = 0;
            while (w < items.Length && items[w] != null) w++;
            for (int r = w + 1; r < items.Length; r++)
            {
                var c = items[r];
                if (c == null) continue;
                items[w] = c;
                c.RegistrySlot = w++;
            }
            list.RemoveRange(w, list.Count - w);
        }
        _withHoles.Clear();
    }

    private List<Component?>[] Groups(Type query)
    {
        if (_matchCache.TryGetValue(query, out var groups)) return groups;
        var found = new List<List<Component?>>();
        foreach (var t in _typesInOrder)
            if (query.IsAssignableFrom(t)) found.Add(_byType[t]);
        groups = found.ToArray();
        _matchCache[query] = groups;
        return groups;
    }

    public T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var list in Groups(typeof(T)))
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null || c.IsRemoved) continue;
                if (includeInactive || c.Entity.ActiveInHierarchy) return c as T;
            }
        return null;
    }

    /// <summary>
    /// Appends to results without clearing it first.
    /// </summary>
    public void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        foreach (var list in Groups(typeof(T)))
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c == null || c.IsRemoved) continue;
                if (includeInactive || c.Entity.ActiveInHierarchy) results.Add((T)(object)c);
            }
    }

    /// <summary>
    /// Counts components on inactive entities too.
    /// </summary>
    public int CountOf<T>() where T : class
    {
        int n = 0;
        foreach (var list in Groups(typeof(T)))
            foreach (var c in list) if (c != null) n++;
        return n;
    }
}
