using Pellor.Engine;
using Pellor.Engine.Tweening;

namespace Pellor.Game;

/// <summary>
/// Blinks the renderer on this entity white for a moment: 0.1 s to white, 0.1 s back to the colour
/// it had when the flash began. Works on the renderer's own material instance, so other renderers
/// sharing the material keep their look. A flash asked for while one runs is dropped.
/// </summary>
public sealed class FlashMaterial : Component, IContentCheck
{
    private static readonly Color White = new(1f, 1f, 1f, 1f);

    [NotCopied] private MeshRenderer? _matRenderer;
    [NotCopied] private int _colorHash;
    [NotCopied] private bool _flashing;
    // The flash, made once for the renderer's material and replayed: a hit flashes the whole crew.
    [NotCopied] private Sequence? _flash;
    [NotCopied] private Tweener<Color>? _back;
    [NotCopied] private MeshRenderer? _flashRenderer;
    [NotCopied] private Material? _flashMaterial;

    /// <summary>True while a flash runs.</summary>
    public bool IsFlashing => _flashing;

    protected override void OnStart() => TakeRenderer();

    private void TakeRenderer()
    {
        _matRenderer = GetComponent<MeshRenderer>();
        _colorHash = Material.PropertyToId("_BaseColor");
    }

    public void Flash()
    {
        if (_flashing) return;
        // A member flashed in the frame it joined has not started yet.
        if (!EngineObject.IsPresent(_matRenderer)) TakeRenderer();
        if (!EngineObject.IsPresent(_matRenderer)) return;
        var renderer = _matRenderer!;
        var material = renderer.Material;
        var colour = material.GetColor(_colorHash);
        if (_flash != null && _flashRenderer == renderer && _flashMaterial == material)
        {
            _back!.ChangeEndValue(colour);
            _flash.Restart();
        }
        else
        {
            var tweens = TweenSystem.Of(Runtime);
            _flash = tweens.Sequence().SetTarget(renderer);
            _flash.Append(tweens.MaterialColor(renderer, _colorHash, White, 0.1f));
            _flash.Append(_back = tweens.MaterialColor(renderer, _colorHash, colour, 0.1f));
            _flash.OnComplete(() => _flashing = false);
            _flashRenderer = renderer;
            _flashMaterial = material;
        }
        _flashing = true;
    }

    void IContentCheck.CheckContent(ContentCheckContext check) =>
        check.Require(Entity.HasComponent<MeshRenderer>(), "FlashMaterial flashes the MeshRenderer on its own entity; this one has none");
}
