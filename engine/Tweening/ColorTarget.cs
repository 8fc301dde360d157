namespace Pellor.Engine.Tweening;

/// <summary>
/// Anything with colour properties addressed by an identifier (a material's "_BaseColor", a
/// widget's tint), so colour tweens work on any of them.
/// </summary>
public interface IColorTarget
{
    Color GetColor(int propertyId);
    void SetColor(int propertyId, Color value);
}
