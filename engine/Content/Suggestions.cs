namespace Pellor.Engine;

/// <summary>The "did you mean ..." of a message naming something unknown: the known name nearest to what was written.</summary>
public static class Suggestions
{
    /// <summary>" (did you mean 'X'?)" for the nearest of <paramref name="known"/>, or "" when none is near enough.</summary>
    public static string DidYouMean(string written, IEnumerable<string> known)
    {
        var best = Nearest(written, known);
        return best == null ? "" : $" (did you mean '{best}'?)";
    }

    /// <summary>
    /// The known name nearest to <paramref name="written"/>: the same but for case, else the one
    /// fewest edits away (letters added, dropped, changed or two swapped), if the edits are few
    /// for the name's length. Null when nothing is near.
    /// </summary>
    public static string? Nearest(string written, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in known)
        {
            if (k == written) continue;
            if (string.Equals(k, written, StringComparison.OrdinalIgnoreCase)) return k;
            int d = Distance(written.ToLowerInvariant(), k.ToLowerInvariant());
            if (d < bestDistance || (d == bestDistance && best != null && string.CompareOrdinal(k, best) < 0)) { bestDistance = d; best = k; }
        }
        // One edit in a short name, about one in three in a longer one.
        int allowed = Math.Max(1, Math.Min(written.Length, best?.Length ?? 0) / 3);
        return best != null && bestDistance <= allowed ? best : null;
    }

    /// <summary>Edits between two texts, a swap of neighbours counting as one (optimal string alignment).</summary>
    public static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
