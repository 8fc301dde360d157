namespace Pellor.Engine.Tweening;

/// <summary>Colour tweens of materials, such as the hit flash of a renderer's "_BaseColor".</summary>
public static class MaterialTweens
{
    /// <summary>A tween of a colour property (<see cref="Material.PropertyToId"/>) of <paramref name="material"/>.</summary>
    public static Tweener<Color> MaterialColor(this TweenSystem tweens, Material material, int propertyId, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return tweens.To(() => material.GetColor(propertyId), c => material.SetColor(propertyId, c), to, duration).SetTarget(material);
    }

    /// <summary>
    /// A tween of a colour property of the renderer's own material instance (made on first use, so
    /// the shared material and other renderers keep their look). It stops when the renderer goes.
    /// </summary>
    public static Tweener<Color> MaterialColor(this TweenSystem tweens, MeshRenderer renderer, int propertyId, Color to, float duration)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var material = renderer.Material;
        return tweens.To(() => material.GetColor(propertyId), c => material.SetColor(propertyId, c), to, duration).SetTarget(renderer);
    }
}
