namespace Pellor.Engine;

/// <summary>
/// The project's named layer table (32 slots), which layers meet in physics and which layers ray
/// casts see by default. The engine names only its own slots; content names the rest and sets the
/// rules in its layer settings file, read when the content opens.
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;

    private readonly string?[] _names = new string?[Count];
    private readonly uint[] _collisionMask = new uint[Count];

    public LayerTable() => Reset();

    /// <summary>Back to the engine's table: its own names, every layer meeting every other, rays seeing all but "Ignore Raycast".</summary>
    public void Reset()
    {
        Array.Clear(_names);
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        Array.Fill(_collisionMask, uint.MaxValue);
        RaycastMask = ~(1 << IgnoreRaycast);
        Version++;
    }

    /// <summary>Changes whenever which layers meet changes, or an entity changes layer (physics caches both per collider).</summary>
    internal int Version { get; private set; }

    internal void Touch() => Version++;

    /// <summary>Makes this table a copy of another.</summary>
    public void CopyFrom(LayerTable other)
    {
        Array.Copy(other._names, _names, Count);
        Array.Copy(other._collisionMask, _collisionMask, Count);
        RaycastMask = other.RaycastMask;
        Version++;
    }

    /// <summary>The layers a ray cast sees when it is given no mask.</summary>
    public int RaycastMask { get; set; }

    public string? NameOf(int layer) => layer is >= 0 and < Count ? _names[layer] : null;

    /// <summary>The names given to slots, in slot order.</summary>
    public IEnumerable<string> Names
    {
        get
        {
            for (int i = 0; i < Count; i++)
                if (_names[i] is { } name) yield return name;
        }
    }

    /// <summary>The index of a named layer, or −1 when no layer has that name.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < Count; i++)
            if (string.Equals(_names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void SetName(int layer, string? name)
    {
        CheckLayer(layer);
        _names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>A mask of the named layers; unknown names are ignored.</summary>
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int i = IndexOf(n);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public bool LayersCollide(int a, int b) => (_collisionMask[a] & (1u << b)) != 0;

    /// <summary>The layers that layer <paramref name="a"/> meets, one bit each.</summary>
    public uint CollisionMask(int a) => _collisionMask[a];

    /// <summary>Sets whether two layers meet, symmetrically.</summary>
    public void SetLayersCollide(int a, int b, bool collide)
    {
        CheckLayer(a); CheckLayer(b);
        if (collide) { _collisionMask[a] |= 1u << b; _collisionMask[b] |= 1u << a; }
        else { _collisionMask[a] &= ~(1u << b); _collisionMask[b] &= ~(1u << a); }
        Version++;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= Count)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, $"a layer is 0 to {LayerTable.Count - 1}");
    }
}
