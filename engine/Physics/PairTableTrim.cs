using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;

namespace Pellor.Engine.Physics;

/// <summary>
/// Keeps Jitter's table of potential pairs near the size its pairs need. Jitter 2.13 keeps them in an
/// open-addressed table of at least 16,384 slots and walks every slot each step, which costs tens of
/// microseconds whatever the number of pairs. The table's own resize (it rehashes into any power of
/// two and grows by itself when half full) is not public, so it is reached by reflection, checked
/// against the Jitter version it was written for; anything unexpected leaves Jitter's default and
/// logs one line. Jitter grows the table from here as pairs come (to its minimum, or double), and
/// the next trim brings it back down once the pairs have gone, by the same rule Jitter trims with.
/// Resizing changes only the order in which Jitter walks its pairs: the deterministic solve sorts
/// its contacts itself, and the trims depend only on the counts, so runs stay repeatable.
/// </summary>
internal sealed class PairTableTrim
{
    /// <summary>The smallest table kept: 8 KB, room for 512 pairs before Jitter grows it.</summary>
    public const int MinimumSlots = 1024;

    /// <summary>The Jitter release whose private members this was checked against.</summary>
    private const string Checked = "2.13.0";

    private static readonly FieldInfo? PairsField;
    private static readonly MethodInfo? ResizeMethod;
    /// <summary>Jitter's own minimum size of the table (16,384 slots in 2.13).</summary>
    private static readonly int JitterMinimum;
    private static readonly string? Unsupported;

    // The members reached below, kept in a trimmed build (a constant's field is dropped there otherwise).
    [DynamicDependency("potentialPairs", typeof(DynamicTree))]
    [DynamicDependency("Resize(System.Int32)", "Jitter2.Collision.PairHashSet", "Jitter2")]
    [DynamicDependency("MinimumSize", "Jitter2.Collision.PairHashSet", "Jitter2")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "the members are kept by the dependencies above")]
    static PairTableTrim()
    {
        // The assembly version stays 2.0.0.0 across releases; the package's own version is the informational one.
        var version = typeof(World).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (version == null || !(version == Checked || version.StartsWith(Checked + "+", StringComparison.Ordinal)))
        {
            Unsupported = $"Jitter2 {version} is not the version the pair table trim was checked against ({Checked})";
            return;
        }
        PairsField = typeof(DynamicTree).GetField("potentialPairs", BindingFlags.Instance | BindingFlags.NonPublic);
        var setType = PairsField?.FieldType;
        ResizeMethod = setType?.GetMethod("Resize", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(int)]);
        var minimum = setType?.GetField("MinimumSize", BindingFlags.Static | BindingFlags.Public)?.GetRawConstantValue();
        if (minimum is int m) JitterMinimum = m;
        if (PairsField == null || ResizeMethod == null || ResizeMethod.ReturnType != typeof(void) || JitterMinimum < MinimumSlots)
        {
            Unsupported = "Jitter2's pair table has not the members the trim expects";
            PairsField = null;
            ResizeMethod = null;
        }
    }

    private readonly DynamicTree _tree;
    private readonly EngineLog? _log;
    private object? _set;
    private Action<int>? _resize;
    private bool _failed;

    public PairTableTrim(DynamicTree tree, EngineLog? log)
    {
        _tree = tree;
        _log = log;
    }

    /// <summary>Whether the trim is on. Turned off, the table goes back to Jitter's own sizes (for comparisons).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (value) Trim();
            else if (Supported && _tree.HashSetInfo.TotalSize < JitterMinimum) Resize(JitterMinimum);
        }
    }

    private bool _enabled = true;

    /// <summary>Whether this Jitter build lets the table be trimmed (false after a failed check).</summary>
    public bool Supported => Unsupported == null && !_failed;

    /// <summary>Trims the table when it is at least eight times larger than its pairs (and larger than the minimum).</summary>
    public void Trim()
    {
        if (!_enabled || _failed) return;
        var (size, count) = _tree.HashSetInfo;
        if (size <= MinimumSlots || count * 8 >= size) return;
        int target = MinimumSlots;
        while (target < count * 4) target *= 2;
        if (target >= size) return;
        if (Unsupported != null) Fail(Unsupported);
        else if (!Resize(target) || _tree.HashSetInfo != (target, count)) Fail("Jitter2's pair table did not take the size it was given");
    }

    private bool Resize(int size)
    {
        var set = PairsField!.GetValue(_tree);
        if (set == null) return false;
        if (!ReferenceEquals(set, _set))
        {
            // The tree makes a new table when its filter is replaced.
            _set = set;
            _resize = ResizeMethod!.CreateDelegate<Action<int>>(set);
        }
        _resize!(size);
        return true;
    }

    private void Fail(string why)
    {
        _failed = true;
        (_log ?? Log.Current).Warning($"Physics: {why}; the table keeps Jitter's default size (its floor costs a few tens of microseconds per step).");
    }
}
