using Pellor.Engine;
using Pellor.Engine.UI;

namespace Pellor.Game;

/// <summary>
/// Covers the screen while a level scene is still loading its level, so a start, a RETRY or a NEXT
/// shows no empty sky and no counts of the level before: the panel on this entity stays opaque until
/// <c>_level</c> (the entity the level is spawned under) has its level, then fades out over
/// <c>_fadeSeconds</c> of real time and hides. A level that has not come after <c>_longestWait</c>
/// seconds (broken content, reported elsewhere) does not keep the screen covered. Presses go through it.
/// </summary>
public sealed class LevelCurtain : Component, IContentCheck
{
    private Entity? _level;
    [ContentRange(0, 10)]
    private float _fadeSeconds = 0.25f;
    [ContentRange(0, 60)]
    private float _longestWait = 3f;

    [NotCopied] private Panel? _panel;
    [NotCopied] private float _opacity;
    [NotCopied] private float _shown;
    [NotCopied] private float _waited;

    protected override void OnStart()
    {
        _panel = GetComponent<Panel>();
        if (_panel != null) _opacity = _panel.Color.A;
        _shown = 0f;
        _waited = 0f;
    }

    protected override void OnUpdate()
    {
        if (_panel == null) { Entity.SetActive(false); return; }
        _waited += Runtime.Time.UnscaledDeltaTime;
        bool loaded = !IsPresent(_level) || _level!.Transform.ChildCount > 0 || _waited >= _longestWait;
        if (!loaded) return;
        _shown += Runtime.Time.UnscaledDeltaTime;
        float left = _fadeSeconds > 0f ? 1f - _shown / _fadeSeconds : 0f;
        var c = _panel.Color;
        _panel.Color = new Color(c.R, c.G, c.B, _opacity * Math.Clamp(left, 0f, 1f));
        if (left <= 0f) Entity.SetActive(false);
    }

    void IContentCheck.CheckContent(ContentCheckContext check)
    {
        check.Require(Entity.HasComponent<Panel>(), "the curtain covers the screen with a Panel on its entity; this one has none");
        check.RequireSet(_level, nameof(_level), "the entity the level is spawned under");
    }
}
