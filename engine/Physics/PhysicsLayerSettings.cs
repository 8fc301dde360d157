namespace Pellor.Engine;

/// <summary>Two layers, each by name or by its number written as text ("13").</summary>
public sealed class LayerPair
{
    public string A = "";
    public string B = "";
}

/// <summary>
/// The collision matrix as content sets it: every layer meets every other except the pairs listed in
/// <see cref="IgnoredPairs"/>. Applied to the runtime's layer table when the component is enabled (a
/// scene carries one); the table keeps the setting after the scene closes, as project settings do.
/// </summary>
public sealed class PhysicsLayerSettings : Component
{
    public List<LayerPair> IgnoredPairs = new();

    protected internal override void OnEnable()
    {
        var layers = Runtime.Layers;
        foreach (var pair in IgnoredPairs)
        {
            if (pair == null) continue;
            int a = Resolve(layers, pair.A), b = Resolve(layers, pair.B);
            if (a < 0 || b < 0)
            {
                Runtime.Log.Error($"PhysicsLayerSettings on '{Entity.Name}': no layer '{(a < 0 ? pair.A : pair.B)}'; the pair {pair.A}/{pair.B} is skipped", this);
                continue;
            }
            layers.SetLayersCollide(a, b, false);
        }
    }

    private static int Resolve(LayerTable layers, string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        if (int.TryParse(name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n))
            return n < LayerTable.Count ? n : -1;
        return layers.IndexOf(name);
    }
}
