/*
 * Wraps each kind of data asset in an InspectedAsset, which shows it as text and, where the kind
 * allows it, edits or raises it. FrameworkInspector picks the view and passes it the asset and,
 * except for managers, a kind label. Values become text through ValueText<T>.Format; typed text
 * comes back through ValueParser<T>, and a refusal returns before the asset is touched.
 * SliderRange adds a limit for float variables.
 */
using Pellor.Engine;
using Pellor.Engine.Inspection;
using Pellor.Engine.UI;
using PellorFramework.Base;
using PellorFramework.Behaviours;
using PellorFramework.Collections.Interfaces;
using PellorFramework.Constants.Interfaces;
using PellorFramework.Events.Interfaces;
using PellorFramework.Managers.Interfaces;
using PellorFramework.Variables;
using PellorFramework.Variables.Interfaces;

namespace PellorFramework.Inspection;

/// <summary>A value asset's runtime value as text, rebuilt only when the value changes (the panel reads it every frame).</summary>
internal struct CachedText<T>
{
    private T _last;
    private string? _text;

    public string Of(T value)
    {
        // A null _text marks the first read, when _last still holds the default of T and could
        // equal the value by chance. The default comparer treats NaN as equal to NaN, so a NaN
        // float does not rebuild the text on each read.
        if (_text == null || !EqualityComparer<T>.Default.Equals(value, _last))
        {
            _last = value;
            _text = ValueText<T>.Format(value);
        }
        return _text;
    }
}

/// <summary>A variable: edited from text through its own <see cref="BaseVariable{T}.SetValue(T)"/>, so change events fire as in play.</summary>
internal sealed class VariableView<T> : InspectedAsset
{
    private readonly BaseVariable<T> _variable;
    /// <summary>
    /// Must not be readonly: Of changes the struct, and on a readonly field it would change a copy
    /// and lose the cache.
    /// </summary>
    private CachedText<T> _text;

    /// <summary>
    /// FrameworkInspector calls this constructor by reflection with exactly an asset and a kind, so
    /// a changed signature compiles but fails at run time. The same holds for the other generic
    /// views here.
    /// </summary>
    public VariableView(BaseVariable<T> variable, string kind) : base(variable, AssetGroup.Variables, kind) => _variable = variable;

    public override string ValueText => _text.Of(_variable.RuntimeValue);
    public override bool CanEdit => ValueParser<T>.CanParse;
    public override string ValueHint => ValueParser<T>.Hint;
    public override string? RangeText => SliderRange.Of(_variable) is { } r ? $"{r.Min:G} to {r.Max:G} (slider '{r.Slider}')" : null;

    public override EditResult Edit(string text)
    {
        if (!ValueParser<T>.TryParse(text, out var value, out var hint)) return EditResult.Refused(hint);
        // Only a float can fail here, and both ends of the range are allowed: with 0 to 10, 10
        // passes and 10.5 is refused.
        if (value is float f && SliderRange.Of(_variable) is { } r && (f < r.Min || f > r.Max))
            return EditResult.Refused($"{f:G} is outside the range of slider '{r.Slider}': {r.Min:G} to {r.Max:G}");
        // An equal value returns early, so SetValue is not called for an edit that changes
        // nothing.
        if (_variable.AreValuesEqual(value)) return EditResult.Done($"{Name} already holds {ValueText}");
        _variable.SetValue(value);
        // ValueText is read after the write, so the message shows what the variable now holds
        // rather than what was typed.
        return EditResult.Done($"{Name} = {ValueText}");
    }
}

/// <summary>A constant: shown, never written.</summary>
internal sealed class ConstantView<T> : InspectedAsset
{
    private readonly BaseConstant<T> _constant;
    private CachedText<T> _text;

    public ConstantView(BaseConstant<T> constant, string kind) : base(constant, AssetGroup.Constants, kind) => _constant = constant;

    public override string ValueText => _text.Of(_constant.RuntimeValue);
}

/// <summary>The range of the sliders a float variable drives (through a <see cref="SliderSetter"/>), if any.</summary>
internal static class SliderRange
{
    /// <summary>
    /// Scratch list kept between calls to save an allocation. A ThreadStatic initialiser would run
    /// for one thread only, so Of creates the list on first use.
    /// </summary>
    [ThreadStatic] private static List<SliderSetter>? _setters;

    public static (float Min, float Max, string Slider)? Of<T>(BaseVariable<T> variable)
    {
        // Only a FloatVariable with a runtime has a range, since the sliders are searched for in
        // that runtime.
        if (variable is not FloatVariable fv || fv.Runtime is not { } runtime) return null;
        var setters = _setters ??= new List<SliderSetter>();
        runtime.FindAll(setters, includeInactive: true);
        (float, float, string)? range = null;
        foreach (var s in setters)
        {
            // LinkedVariable is null while a reference uses its constant, so such a setter is
            // passed over even if a variable is also set on it.
            if (!ReferenceEquals(s.FloatReference?.LinkedVariable, fv) || !EngineObject.IsPresent(s.Slider)) continue;
            var slider = s.Slider!;
            // Orders the ends, so a slider set from 10 down to 0 still gives lo 0 and hi 10.
            float lo = MathF.Min(slider.MinValue, slider.MaxValue), hi = MathF.Max(slider.MinValue, slider.MaxValue);
            // Several sliders: the value must fit all of them.
            range = range is { } r ? (MathF.Max(r.Item1, lo), MathF.Min(r.Item2, hi), r.Item3) : (lo, hi, slider.Entity.Name);
        }
        // Emptied so that the static list does not keep scene components alive until the next
        // call.
        setters.Clear();
        return range;
    }
}

/// <summary>An event without value: raised as a designer's button would.</summary>
internal sealed class VoidEventView : InspectedAsset
{
    private readonly BaseGameEvent _event;
    public VoidEventView(BaseGameEvent e, string kind) : base(e, AssetGroup.Events, kind) => _event = e;

    public override string ValueText => Listeners(_event.ListenerCount);
    public override bool CanRaise => true;

    /// <summary>
    /// The text is ignored, as this event carries no value.
    /// </summary>
    public override EditResult Raise(string text)
    {
        _event.Raise();
        return EditResult.Done($"raised {Name}");
    }

    internal static string Listeners(int n) => n == 1 ? "1 listener" : n + " listeners";
}

/// <summary>An event with a value: raised with a value typed as text.</summary>
internal sealed class EventView<T> : InspectedAsset
{
    private readonly BaseGameEvent<T> _event;
    public EventView(BaseGameEvent<T> e, string kind) : base(e, AssetGroup.Events, kind) => _event = e;

    public override string ValueText => VoidEventView.Listeners(_event.ListenerCount);
    public override bool CanRaise => ValueParser<T>.CanParse;
    public override bool RaiseTakesValue => true;
    public override string ValueHint => ValueParser<T>.Hint;

    public override EditResult Raise(string text)
    {
        if (!ValueParser<T>.TryParse(text, out var value, out var hint)) return EditResult.Refused(hint);
        // Reached only with a parsed value, so listeners are not called for refused text.
        _event.Raise(value);
        return EditResult.Done($"raised {Name} with {ValueText<T>.Format(value)}");
    }
}

/// <summary>A collection: its items listed, each replaceable within the collection's index range.</summary>
internal sealed class CollectionView<T> : InspectedAsset
{
    private readonly BaseCollection<T> _collection;
    /// <summary>
    /// Starts at -1, which no count equals, so an empty collection also gets its "0 items" on the
    /// first read.
    /// </summary>
    private int _lastCount = -1;
    private string _text = "";

    public CollectionView(BaseCollection<T> c, string kind) : base(c, AssetGroup.Collections, kind) => _collection = c;

    public override string ValueText
    {
        get
        {
            int n = _collection.Count;
            if (n != _lastCount) { _lastCount = n; _text = n == 1 ? "1 item" : n + " items"; }
            return _text;
        }
    }

    public override int ItemCount => _collection.Count;
    public override string ItemText(int index) => ValueText<T>.Format(_collection[index]);
    public override string ValueHint => ValueParser<T>.Hint;

    public override EditResult EditItem(int index, string text)
    {
        int n = _collection.Count;
        // The index is checked before the text. With three items 0 to 2 pass; an empty collection
        // has its own message, since the range would read "0 to -1".
        if (index < 0 || index >= n)
            return EditResult.Refused(n == 0 ? $"{Name} is empty: there is no item {index}" : $"item {index} is outside {Name}: 0 to {n - 1}");
        if (!ValueParser<T>.TryParse(text, out var value, out var hint)) return EditResult.Refused(hint);
        _collection[index] = value;
        return EditResult.Done($"{Name}[{index}] = {ValueText<T>.Format(value)}");
    }
}

/// <summary>A manager: listed with its class; it has no value.</summary>
internal sealed class ManagerView : InspectedAsset
{
    public ManagerView(BaseManager m) : base(m, AssetGroup.Managers, m.GetType().Name) { }
    public override string ValueText => "";
}
