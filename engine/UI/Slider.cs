using System.Numerics;

namespace Pellor.Engine.UI;

/// <summary>
/// A horizontal bar showing a value between a minimum and a maximum. The value is always kept
/// inside the range; dragging with the primary pointer sets it when <see cref="Interactable"/>
/// and the drag began on it (the slider being the topmost widget there). In a menu worked by the
/// keys, the slider whose row (a <see cref="Button"/> on it or above it) is selected moves by
/// <see cref="KeyStep"/> of its range on Left or Right (A, D, the left stick pushed sideways).
/// </summary>
public sealed class Slider : Component, IPointerTarget
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;

    public bool WholeNumbers;
    public bool Interactable = true;
    public Color BackgroundColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color FillColor = new(0.3f, 0.8f, 0.3f, 1f);
    public Color HandleColor = Color.White;
    /// <summary>Handle width in layout units; 0 draws no handle.</summary>
    public float HandleWidth = 20f;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public InspectorEvent<float> OnValueChanged = new();

    /// <summary>The share of the range one press of Left or Right moves it, when its row is selected.</summary>
    public float KeyStep = 0.1f;

    [NotCopied] private bool _dragging;
    [NotCopied] private int _stickWas;
    [NotCopied] private Button? _row;
    [NotCopied] private int _rowVersion = -1;

    public float MinValue
    {
        get => _minValue;
        set { _minValue = Sanitize(value); Value = _value; }
    }

    public float MaxValue
    {
        get => _maxValue;
        set { _maxValue = Sanitize(value); Value = _value; }
    }

    /// <summary>The value, clamped to the range (a reversed range clamps between its ends too); NaN counts as the minimum.</summary>
    public float Value
    {
        get => Constrain(_value);
        set
        {
            float v = Constrain(value);
            if (v == _value) return;
            _value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Where the value sits in the range, 0 at the minimum and 1 at the maximum.</summary>
    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : MathX.Clamp01((Value - _minValue) / (_maxValue - _minValue));
        set => Value = _minValue + (_maxValue - _minValue) * (float.IsNaN(value) ? 0f : MathX.Clamp01(value));
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => _value = Constrain(value);

    private static float Sanitize(float v) => float.IsNaN(v) ? 0f : v;

    private float Constrain(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        if (float.IsNaN(v)) v = _minValue;
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        return v;
    }

    [NotCopied] private RectTransform? _rect;
    public RectTransform? RectTransform => _rect is { IsRemoved: false } ? _rect : _rect = Entity.GetComponent<RectTransform>();

    protected internal override void OnUpdate()
    {
        var input = Runtime.Input;
        var rt = RectTransform;
        if (!Interactable || rt == null) { _dragging = false; return; }
        var rect = rt.GetScreenRect();
        var p = Runtime.Screen.PointerToScreen(input.PointerPosition);
        if (input.PointerPressed) _dragging = PointerRouter.Of(Runtime).Owns(this);
        if (!input.PointerHeld) _dragging = false;
        if (_dragging && rect.Width > 0f) NormalizedValue = (p.X - rect.X) / rect.Width;

        float x = input.GamepadConnected ? input.GamepadLeftStick.X : 0f;
        int stick = x > 0.6f ? 1 : x < -0.6f ? -1 : 0;
        int step = 0;
        if (Row() is { Selected: true })
        {
            if (input.WasPressed(Key.Right) || input.WasPressed(Key.D) || (stick > 0 && _stickWas <= 0)) step++;
            if (input.WasPressed(Key.Left) || input.WasPressed(Key.A) || (stick < 0 && _stickWas >= 0)) step--;
        }
        _stickWas = stick;
        // On the steps' grid, so three presses down from the top are 0.7 and not 0.7 less a rounding error.
        if (step != 0 && KeyStep > 0f) NormalizedValue = MathF.Round(NormalizedValue / KeyStep + step) * KeyStep;
    }

    /// <summary>The button of the menu row this slider sits in (on its entity or above), found again when the hierarchy changes.</summary>
    private Button? Row()
    {
        if (_rowVersion != Runtime.HierarchyVersion)
        {
            _rowVersion = Runtime.HierarchyVersion;
            _row = Entity.GetComponentInParent<Button>();
        }
        return _row is { IsRemoved: false } ? _row : null;
    }

    protected internal override void OnDisable() => _dragging = false;

    bool IPointerTarget.AcceptsPress(Vector2 screenPoint, ScreenInfo screen) =>
        Interactable && RectTransform is { } rt && rt.GetScreenRect(screen).Contains(screenPoint);

    /// <summary>The filled part of the bar within <paramref name="rect"/>.</summary>
    public UiRect FillRect(UiRect rect) => rect with { Width = rect.Width * NormalizedValue };

    /// <summary>Centre of the handle on the bar within <paramref name="rect"/>.</summary>
    public Vector2 HandleCenter(UiRect rect) => new(rect.X + rect.Width * NormalizedValue, rect.Y + rect.Height * 0.5f);
}
