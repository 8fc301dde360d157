namespace Pellor.Engine;

/// <summary>
/// The faults a check of the content has met so far. A load given one goes on past a fault where
/// that is sound (the faulty field keeps its default, the faulty component or placement is left
/// out) instead of stopping at the first, and each distinct fault is kept once, in the order met.
/// A normal load has none and stops at the first fault, as before.
/// </summary>
public sealed class ContentFaults
{
    private readonly List<ContentException> _faults = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

    public IReadOnlyList<ContentException> All => _faults;
    public int Count => _faults.Count;

    /// <summary>Keeps a fault (once) and says that the load may go on; a fault that only follows from one already kept is dropped.</summary>
    internal bool Absorb(ContentException e)
    {
        if (!e.Consequential && _seen.Add(e.Message)) _faults.Add(e);
        return true;
    }

    /// <summary>Adds a fault found outside a load (a rule over the content as a whole).</summary>
    public void Add(ContentException e) => Absorb(e);
}
