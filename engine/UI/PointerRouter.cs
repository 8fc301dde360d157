using System.Numerics;

namespace Pellor.Engine.UI;

/// <summary>
/// A widget that can take a press of the primary pointer. The <see cref="PointerRouter"/> asks
/// only active, enabled components, so this answers for the widget's own rules (its rectangle,
/// whether it is interactable).
/// </summary>
public interface IPointerTarget
{
    /// <summary>Whether a press at <paramref name="screenPoint"/> (bottom-left origin) would go to this widget were it on top.</summary>
    bool AcceptsPress(Vector2 screenPoint, ScreenInfo screen);
}

/// <summary>
/// Sends each press of the primary pointer to one widget: the topmost <see cref="IPointerTarget"/>
/// under it, topmost meaning drawn last (canvases by <see cref="Canvas.SortOrder"/>, each tree depth
/// first, as the UI pass draws). A graphic that blocks presses (a panel) takes a press that would
/// otherwise fall through to what is drawn beneath it, and does nothing with it, unless it lies
/// under a widget in the hierarchy (a button's face on a child entity), which then takes it.
/// The widget keeps the press until the pointer is released, also when the drag leaves it;
/// everyone else ignores the press. Widgets outside any canvas count as
/// beneath every canvas. Worked out once per frame, on first use, so it does not matter whether
/// a widget asks from a fixed step or a per-frame callback.
/// </summary>
public sealed class PointerRouter
{
    private readonly Runtime _runtime;
    private readonly List<Canvas> _canvases = new();
    private readonly List<IPointerTarget> _loose = new();
    private int _frame = -1;
    private Component? _target;
    private bool _pressInTool;
    private int _hoverFrame = -1;
    private Component? _hover;

    private PointerRouter(Runtime runtime)
    {
        _runtime = runtime;
        // The widgets last pressed and hovered name their scene, and through it the whole scene: a
        // closed level would stay in memory until somebody asked the router again.
        runtime.SceneClosed += _ => ForgetRemoved();
    }

    private void ForgetRemoved()
    {
        if (_target is { IsRemoved: true }) _target = null;
        if (_hover is { IsRemoved: true }) _hover = null;
    }

    /// <summary>The runtime's router, made on first use.</summary>
    public static PointerRouter Of(Runtime runtime) => runtime.GetOrAddService(static r => new PointerRouter(r));

    /// <summary>The widget holding the current press (through its release frame); null when the pointer is free or the press hit nothing.</summary>
    public Component? Target
    {
        get
        {
            Refresh();
            return _target is { IsRemoved: false } ? _target : null;
        }
    }

    /// <summary>
    /// The topmost widget under the pointer this frame, pressed or not: the one that lights up
    /// on hover. Worked out on first use in a frame.
    /// </summary>
    public Component? HoverTarget
    {
        get
        {
            int frame = _runtime.Time.FrameCount;
            if (frame != _hoverFrame)
            {
                _hoverFrame = frame;
                _hover = HitTest(_runtime.Screen.PointerToScreen(_runtime.Input.PointerPosition));
            }
            return _hover is { IsRemoved: false } ? _hover : null;
        }
    }

    /// <summary>
    /// The screen area (bottom-left origin) of a development tool drawn above every canvas (the
    /// inspector panel) while it is open, or null. A press inside it reaches no widget, as a press
    /// on a dialog's panel does not: the tool takes it.
    /// </summary>
    public UiRect? ToolArea { get; set; }

    /// <summary>
    /// Whether the current press began inside <see cref="ToolArea"/>: it belongs to the tool, so
    /// the game's rules do not count the pointer as held (<see cref="PointerInput.IsPrimaryHeld(Runtime)"/>).
    /// </summary>
    public bool PressInTool
    {
        get
        {
            Refresh();
            return _pressInTool;
        }
    }

    /// <summary>Whether <paramref name="widget"/> holds the current press.</summary>
    public bool Owns(Component widget) => ReferenceEquals(Target, widget);

    private void Refresh()
    {
        int frame = _runtime.Time.FrameCount;
        if (frame == _frame) return;
        // A frame nobody asked about may have held a press we never saw: give it to no one.
        bool missedFrames = frame != _frame + 1;
        _frame = frame;
        var input = _runtime.Input;
        if (input.PointerPressed)
        {
            var p = _runtime.Screen.PointerToScreen(input.PointerPosition);
            _pressInTool = ToolArea is { } tool && tool.Contains(p);
            _target = HitTest(p);
        }
        else if (!input.PointerHeld && !input.PointerReleased) { _target = null; _pressInTool = false; }
        else if (missedFrames)
        {
            // Where the press began is not known: the tool keeps it if the pointer is over the tool now.
            _target = null;
            _pressInTool = ToolArea is { } tool && tool.Contains(_runtime.Screen.PointerToScreen(input.PointerPosition));
        }
    }

    /// <summary>The topmost active widget that would take a press at <paramref name="screenPoint"/> (bottom-left origin); null when none.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        if (ToolArea is { } tool && tool.Contains(screenPoint)) return null;
        var screen = _runtime.Screen;
        _canvases.Clear();
        _runtime.FindAll(_canvases);
        Canvas.SortByDrawOrder(_canvases);
        Component? hit = null;
        // The last canvas drawn is on top: search from there and stop at the first one with a hit.
        for (int i = _canvases.Count - 1; i >= 0 && hit == null; i--)
        {
            var canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            hit = TopIn(canvas.Entity, screenPoint, screen, isCanvasRoot: true);
        }
        _canvases.Clear();
        if (hit != null) return hit;

        _loose.Clear();
        _runtime.FindAll(_loose);
        for (int i = _loose.Count - 1; i >= 0; i--)
        {
            var c = (Component)_loose[i];
            if (!c.IsActiveAndEnabled || c.Entity.GetComponentInParent<Canvas>(includeInactive: true) != null) continue;
            if (_loose[i].AcceptsPress(screenPoint, screen)) { hit = c; break; }
        }
        _loose.Clear();
        return hit;
    }

    // The last hit in drawing order within one canvas tree: children after their parents, in order.
    private static Component? TopIn(Entity e, Vector2 p, ScreenInfo screen, bool isCanvasRoot)
    {
        if (!e.ActiveInHierarchy || e.IsRemoved) return null;
        // A nested canvas is searched as a canvas of its own.
        if (!isCanvasRoot && e.GetComponent<Canvas>() != null) return null;
        var children = e.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = TopIn(children[i].Entity, p, screen, isCanvasRoot: false);
            if (hit == null) continue;
            // A panel below a widget is part of it (a button's face on a child entity): the
            // press goes to the widget when it would take it there.
            return hit is Graphic ? WidgetOn(e, p, screen) ?? hit : hit;
        }
        // A widget beats a graphic on its own entity (a button's face is a panel): the graphic
        // only stops the press from going further down.
        return WidgetOn(e, p, screen) ?? BlockerOn(e, p, screen);
    }

    private static Component? WidgetOn(Entity e, Vector2 p, ScreenInfo screen)
    {
        var comps = e.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is IPointerTarget t and not Graphic && c.IsActiveAndEnabled && t.AcceptsPress(p, screen)) return c;
        }
        return null;
    }

    private static Component? BlockerOn(Entity e, Vector2 p, ScreenInfo screen)
    {
        var comps = e.Components;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is Graphic and IPointerTarget t && c.IsActiveAndEnabled && t.AcceptsPress(p, screen)) return c;
        }
        return null;
    }
}
