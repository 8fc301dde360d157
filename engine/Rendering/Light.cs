namespace Pellor.Engine;

public enum LightKind
{
    /// <summary>Parallel light along the entity's forward axis (the sun); may cast shadows.</summary>
    Directional,
    /// <summary>Light from every direction: the sky colour from above, the ground colour from below.</summary>
    Ambient,
}

/// <summary>A light of the scene. The presentation uses the first directional light and adds up the ambient ones.</summary>
public sealed class Light : Component
{
    public LightKind Kind = LightKind.Directional;
    public Color Color = new(1f, 0.95f, 0.86f);
    /// <summary>A sun of about 0.6 next to an ambient light of about 0.45 keeps pale surfaces below white.</summary>
    public float Intensity = 1f;
    /// <summary>Ambient lights: the colour from below (the sky colour is <see cref="Color"/>).</summary>
    public Color GroundColor = new(0.36f, 0.33f, 0.3f);
    /// <summary>Directional lights: whether they cast shadows.</summary>
    public bool Shadows = true;
    /// <summary>How dark a full shadow is: 0 none, 1 black (ambient light stays).</summary>
    public float ShadowStrength = 0.65f;

    /// <summary>The direction the light travels (the entity's forward axis).</summary>
    public System.Numerics.Vector3 Direction => Transform.Forward;
}
