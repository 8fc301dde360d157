using System.Numerics;

namespace Pellor.Engine.UI;

public enum JoystickAxes { Both, HorizontalOnly, VerticalOnly }

/// <summary>
/// An on-screen stick that appears where the primary pointer goes down inside its rectangle
/// (the entity's <see cref="RectTransform"/>, usually a large part of the screen). The knob
/// follows the drag up to <see cref="Radius"/> from where the press began; <see cref="Horizontal"/>
/// and <see cref="Vertical"/> are the knob's offset over the radius (−1 to 1, +Y up), zero inside
/// the dead zone and while untouched. With <see cref="KeyboardAndGamepad"/>, arrows/WASD and a
/// gamepad's left stick give the same values when no drag is going on. Deactivating the entity
/// hides the joystick; it then reports 0, 0. A press over a widget drawn above the joystick's
/// area goes to that widget, not to the joystick (<see cref="PointerRouter"/>).
///
/// Values are worked out once per frame from that frame's input, on first use (so physics steps,
/// which run before the per-frame callbacks, already see the current frame).
/// </summary>
public sealed class FloatingJoystick : Component, IPointerTarget
{
    /// <summary>How far the knob travels from the centre, in layout units.</summary>
    public float Radius = 120f;
    /// <summary>Size of the knob drawn, in layout units.</summary>
    public float KnobRadius = 50f;
    /// <summary>Deflections shorter than this share of the radius count as none.</summary>
    public float DeadZone = 0.1f;
    public JoystickAxes Axes = JoystickAxes.Both;
    public bool KeyboardAndGamepad = true;
    /// <summary>Draw the stick at the centre of its area while untouched (otherwise it shows only while used).</summary>
    public bool ShowWhenIdle;
    public Color BackgroundColor = new(1f, 1f, 1f, 0.35f);
    public Color KnobColor = new(1f, 1f, 1f, 0.85f);
    /// <summary>Raised when the stick goes from idle to held: a press in its area, or a steering key or stick (a hint can hide on it).</summary>
    public InspectorEvent OnHeld = new();

    [NotCopied] private int _frame = -1;
    [NotCopied] private bool _touching;
    [NotCopied] private bool _keyboardActive;
    [NotCopied] private bool _wasHeld;
    [NotCopied] private Vector2 _origin;
    [NotCopied] private Vector2 _knobOffset;
    [NotCopied] private Vector2 _value;
    [NotCopied] private float _scale = 1f;
    [NotCopied] private RectTransform? _rect;

    public RectTransform? RectTransform => _rect is { IsRemoved: false } ? _rect : _rect = Entity.GetComponent<RectTransform>();

    public float Horizontal => Value.X;
    public float Vertical => Value.Y;

    /// <summary>Both values, (Horizontal, Vertical); zero when hidden.</summary>
    public Vector2 Value
    {
        get
        {
            if (!Usable) return Vector2.Zero;
            Refresh();
            return _value;
        }
    }

    /// <summary>A drag that began on the joystick is going on.</summary>
    public bool IsTouching { get { if (!Usable) return false; Refresh(); return _touching; } }

    /// <summary>The joystick is being used: dragged, or steered by keys or a gamepad.</summary>
    public bool IsHeld { get { if (!Usable) return false; Refresh(); return _touching || _keyboardActive; } }

    /// <summary>
    /// Whether the presentation should draw it this frame: only under a pointer's drag (or always with
    /// <see cref="ShowWhenIdle"/>). Keys and a gamepad steer it unseen: a ring in the middle of the
    /// screen would show a press that nobody made.
    /// </summary>
    public bool IsVisible => Usable && (IsTouching || ShowWhenIdle);

    /// <summary>Centre of the stick on screen (bottom-left origin): where the drag began, else the middle of the area.</summary>
    public Vector2 CenterOnScreen
    {
        get
        {
            Refresh();
            if (_touching) return _origin;
            var rt = RectTransform;
            return rt != null ? rt.GetScreenRect().Center : Vector2.Zero;
        }
    }

    /// <summary>The knob's centre on screen (bottom-left origin).</summary>
    public Vector2 KnobOnScreen { get { Refresh(); return CenterOnScreen + _knobOffset; } }

    public float RadiusPixels { get { Refresh(); return Radius * CurrentScale(); } }
    public float KnobRadiusPixels { get { Refresh(); return KnobRadius * CurrentScale(); } }

    /// <summary>Pixels per layout unit here (the last one found while the joystick is hidden).</summary>
    private float CurrentScale() => Usable ? ResolveScale(Runtime.Screen) : _scale;

    private float RadiusPixelsNow(ScreenInfo screen) => MathF.Max(Radius * ResolveScale(screen), 1e-3f);

    private float ResolveScale(ScreenInfo screen)
    {
        var rt = RectTransform;
        _scale = 1f;
        if (rt != null) rt.Resolve(screen, out _, out _scale);
        return _scale;
    }

    private bool Usable => !IsRemoved && EntityOrNull is { IsRemoved: false } && IsActiveAndEnabled;

    protected internal override void OnUpdate() => Refresh();

    protected internal override void OnDisable() => Release();

    private void Release()
    {
        _wasHeld = false;
        _touching = false;
        _keyboardActive = false;
        _knobOffset = Vector2.Zero;
        _value = Vector2.Zero;
        _frame = -1;
    }

    /// <summary>Works this frame's values out from the runtime's input (once per frame).</summary>
    private void Refresh()
    {
        if (!Usable) return;
        var runtime = Runtime;
        int frame = runtime.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;

        var input = runtime.Input;
        var screen = runtime.Screen;
        var pointer = screen.PointerToScreen(input.PointerPosition);

        if (_touching && !input.PointerHeld) _touching = false;
        if (!_touching && input.PointerPressed && input.PointerHeld && PointerRouter.Of(runtime).Owns(this))
        {
            _touching = true;
            _origin = pointer;
        }

        // The canvas scale is looked up only while the stick is in use: an idle stick costs next to nothing.
        float radiusPx = 0f;
        Vector2 v;
        _keyboardActive = false;
        if (_touching)
        {
            radiusPx = RadiusPixelsNow(screen);
            v = Limit((pointer - _origin) / radiusPx);
        }
        else
        {
            v = Vector2.Zero;
            if (KeyboardAndGamepad)
            {
                v = PointerInput.KeyboardVector(input);
                if (v == Vector2.Zero) v = PointerInput.GamepadVector(input);
                _keyboardActive = v != Vector2.Zero;
            }
        }

        if (Axes == JoystickAxes.HorizontalOnly) v.Y = 0f;
        else if (Axes == JoystickAxes.VerticalOnly) v.X = 0f;
        if (v != Vector2.Zero && radiusPx == 0f) radiusPx = RadiusPixelsNow(screen);
        _knobOffset = v * radiusPx;
        if (v.Length() < DeadZone) v = Vector2.Zero;
        _value = v;

        bool held = _touching || _keyboardActive;
        bool started = held && !_wasHeld;
        _wasHeld = held;
        if (started) OnHeld.Invoke();
    }

    bool IPointerTarget.AcceptsPress(Vector2 screenPoint, ScreenInfo screen)
    {
        var rt = RectTransform;
        return rt == null || rt.GetScreenRect(screen).Contains(screenPoint);
    }

    private static Vector2 Limit(Vector2 v)
    {
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        float len = v.Length();
        return len > 1f ? v / len : v;
    }
}
