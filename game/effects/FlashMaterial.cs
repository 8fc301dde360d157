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

    [NotCopied] private Sequence? _materialSequence;
    [NotCopied] private MeshRenderer? _matRenderer;
    [NotCopied] private int _colorHash;
    [NotCopied] private Action? _onFlashEnd;

    /// <summary>True while a flash runs.</summary>
    public bool IsFlashing => _materialSequence != null;

    protected override void OnStart() => TakeRenderer();

    private void TakeRenderer()
    {
        _matRenderer = GetComponent<MeshRenderer>();
        _colorHash = Material.PropertyToId("_BaseColor");
    }

    public void Flash()
    {
        if (_materialSequence != null) return;
        // A member flashed in the frame it joined has not started yet.
        if (!EngineObject.IsPresent(_matRenderer)) TakeRenderer();
        if (!EngineObject.IsPresent(_matRenderer)) return;
        var renderer = _matRenderer!;
        var tweens = TweenSystem.Of(Runtime);
        var colour = renderer.Material.GetColor(_colorHash);
        var sequence = tweens.Sequence().SetTarget(renderer);
        sequence.Append(tweens.MaterialColor(renderer, _colorHash, White, 0.1f));
        sequence.Append(tweens.MaterialColor(renderer, _colorHash, colour, 0.1f));
        sequence.OnComplete(_onFlashEnd ??= () => _materialSequence = null);
        _materialSequence = sequence;
    }

    void IContentCheck.CheckContent(ContentCheckContext check) =>
        check.Require(Entity.HasComponent<MeshRenderer>(), "FlashMaterial flashes the MeshRenderer on its own entity; this one has none");
}
