using System.Numerics;

namespace Pellor.Engine;

/// <summary>
/// Surface look of a renderer: a base colour (property "_BaseColor") lit by the scene's light,
/// plus a few named properties. A material asset is shared by every renderer that names it; a
/// renderer that changes its look does so on its own instance (<see cref="MeshRenderer.Material"/>).
/// </summary>
public class Material : DataAsset
{
    /// <summary>Property name of the base colour, the one colour every material has.</summary>
    public const string BaseColorName = "_BaseColor";
    public const string EmissionColorName = "_EmissionColor";
    public const string SmoothnessName = "_Smoothness";

    public static readonly int BaseColorId = PropertyToId(BaseColorName);
    public static readonly int EmissionColorId = PropertyToId(EmissionColorName);
    public static readonly int SmoothnessId = PropertyToId(SmoothnessName);

    /// <summary>The lit colour; an alpha below 1 draws the surface see-through.</summary>
    public Color BaseColor = Color.White;
    /// <summary>Added on top of the lit colour (glow that ignores light and shadow).</summary>
    public Color EmissionColor = Color.Black;
    /// <summary>0 matte to 1 glossy: strength of the light's highlight.</summary>
    public float Smoothness = 0.2f;
    /// <summary>Drawn in its base colour alone, without light or shadow.</summary>
    public bool Unlit;

    // Other named properties (rare): kept in small lists, found by id.
    private List<(int Id, Color Value)>? _colors;
    private List<(int Id, float Value)>? _floats;

    public Material() { }

    /// <summary>A copy of <paramref name="source"/>: same values, its own storage.</summary>
    public Material(Material source)
    {
        Name = source.Name + " (Instance)";
        CopyFrom(source);
    }

    /// <summary>
    /// The id of a property name: a stable hash of the text, the same in every run and runtime,
    /// so ids can be taken once and kept (no shared table to fill).
    /// </summary>
    public static int PropertyToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public void CopyFrom(Material source)
    {
        BaseColor = source.BaseColor;
        EmissionColor = source.EmissionColor;
        Smoothness = source.Smoothness;
        Unlit = source.Unlit;
        _colors = source._colors == null ? null : new(source._colors);
        _floats = source._floats == null ? null : new(source._floats);
    }

    public bool IsTransparent => BaseColor.A < 0.999f;

    public Color Color { get => BaseColor; set => BaseColor = value; }

    public bool HasProperty(int id) =>
        id == BaseColorId || id == EmissionColorId || id == SmoothnessId ||
        IndexOf(_colors, id) >= 0 || IndexOf(_floats, id) >= 0;

    public bool HasProperty(string name) => HasProperty(PropertyToId(name));

    public Color GetColor(int id)
    {
        if (id == BaseColorId) return BaseColor;
        if (id == EmissionColorId) return EmissionColor;
        int i = IndexOf(_colors, id);
        return i >= 0 ? _colors![i].Value : Color.Clear;
    }

    public Color GetColor(string name) => GetColor(PropertyToId(name));

    public void SetColor(int id, Color value)
    {
        if (id == BaseColorId) { BaseColor = value; return; }
        if (id == EmissionColorId) { EmissionColor = value; return; }
        _colors ??= new();
        int i = IndexOf(_colors, id);
        if (i >= 0) _colors[i] = (id, value); else _colors.Add((id, value));
    }

    public void SetColor(string name, Color value) => SetColor(PropertyToId(name), value);

    public float GetFloat(int id)
    {
        if (id == SmoothnessId) return Smoothness;
        int i = IndexOf(_floats, id);
        return i >= 0 ? _floats![i].Value : 0f;
    }

    public float GetFloat(string name) => GetFloat(PropertyToId(name));

    public void SetFloat(int id, float value)
    {
        if (id == SmoothnessId) { Smoothness = value; return; }
        _floats ??= new();
        int i = IndexOf(_floats, id);
        if (i >= 0) _floats[i] = (id, value); else _floats.Add((id, value));
    }

    public void SetFloat(string name, float value) => SetFloat(PropertyToId(name), value);

    private static int IndexOf<T>(List<(int Id, T Value)>? list, int id)
    {
        if (list == null) return -1;
        for (int i = 0; i < list.Count; i++) if (list[i].Id == id) return i;
        return -1;
    }
}
