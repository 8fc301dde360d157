namespace Pellor.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>An authored parameter of an <see cref="Animator"/> with its starting value.</summary>
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;
}

/// <summary>
/// The parameters of an animation state machine: floats, integers, bools and triggers, set by name
/// or by <see cref="StringToHash"/> of the name (hash once, set every frame). Pose drivers read them.
/// A parameter that was not authored is made on first use with the type of that use; using an
/// authored parameter as another type is reported once and ignored. A trigger stays set until
/// <see cref="ResetTrigger"/> or a reader consumes it.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>The authored parameters and their starting values.</summary>
    public List<AnimatorParameter> Parameters = new();
    /// <summary>Playback speed that pose drivers multiply their cycle by.</summary>
    public float Speed = 1f;

    private struct Slot
    {
        public string? Name;
        public AnimatorParameterType Type;
        public float Float;
        public float Velocity;
        public int Int;
        public bool Bool;
        public bool Warned;
    }

    [NotCopied] private Dictionary<int, int>? _index;
    [NotCopied] private Slot[] _slots = Array.Empty<Slot>();
    [NotCopied] private int _count;

    /// <summary>The stable identifier of a parameter name (32-bit FNV-1a of its UTF-8 bytes).</summary>
    public static int StringToHash(string name) => StableHash.Of(name);

    public int ParameterCount { get { EnsureInit(); return _count; } }

    public bool HasParameter(string name) => HasParameter(StringToHash(name));
    public bool HasParameter(int id) { EnsureInit(); return _index!.ContainsKey(id); }

    // Floats ------------------------------------------------------------------------------

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    private void SetFloat(int id, float value, string? name)
    {
        ref var s = ref Find(id, AnimatorParameterType.Float, name, create: true, out bool ok);
        if (!ok) return;
        s.Float = value;
        s.Velocity = 0f;
    }

    /// <summary>
    /// Moves the float toward <paramref name="value"/> over <paramref name="deltaTime"/> seconds with
    /// critically damped smoothing of time constant <paramref name="dampTime"/> (a damp time of 0 or
    /// less sets it at once). Called every step with the same target, the value eases in without overshooting.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime, name);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => SetFloat(id, value, dampTime, deltaTime, null);

    private void SetFloat(int id, float value, float dampTime, float deltaTime, string? name)
    {
        ref var s = ref Find(id, AnimatorParameterType.Float, name, create: true, out bool ok);
        if (!ok) return;
        if (!(dampTime > 0f)) { s.Float = value; s.Velocity = 0f; return; }
        if (!(deltaTime > 0f)) return;
        s.Float = MathX.SmoothDamp(s.Float, value, ref s.Velocity, dampTime, deltaTime);
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id)
    {
        ref var s = ref Find(id, AnimatorParameterType.Float, null, create: false, out bool ok);
        return ok ? s.Float : 0f;
    }

    // Integers, bools, triggers -----------------------------------------------------------

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);
    public void SetInteger(int id, int value) => SetInteger(id, value, null);
    private void SetInteger(int id, int value, string? name)
    {
        ref var s = ref Find(id, AnimatorParameterType.Int, name, create: true, out bool ok);
        if (ok) s.Int = value;
    }

    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id)
    {
        ref var s = ref Find(id, AnimatorParameterType.Int, null, create: false, out bool ok);
        return ok ? s.Int : 0;
    }

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    private void SetBool(int id, bool value, string? name)
    {
        ref var s = ref Find(id, AnimatorParameterType.Bool, name, create: true, out bool ok);
        if (ok) s.Bool = value;
    }

    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id)
    {
        ref var s = ref Find(id, AnimatorParameterType.Bool, null, create: false, out bool ok);
        return ok && s.Bool;
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name), name);
    public void SetTrigger(int id) => SetTrigger(id, null);
    private void SetTrigger(int id, string? name)
    {
        ref var s = ref Find(id, AnimatorParameterType.Trigger, name, create: true, out bool ok);
        if (ok) s.Bool = true;
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id)
    {
        ref var s = ref Find(id, AnimatorParameterType.Trigger, null, create: false, out bool ok);
        if (ok) s.Bool = false;
    }

    /// <summary>Whether the trigger is set, without consuming it.</summary>
    public bool GetTrigger(int id)
    {
        ref var s = ref Find(id, AnimatorParameterType.Trigger, null, create: false, out bool ok);
        return ok && s.Bool;
    }

    public bool GetTrigger(string name) => GetTrigger(StringToHash(name));

    /// <summary>True once per setting: reads the trigger and clears it.</summary>
    public bool ConsumeTrigger(int id)
    {
        ref var s = ref Find(id, AnimatorParameterType.Trigger, null, create: false, out bool ok);
        if (!ok || !s.Bool) return false;
        s.Bool = false;
        return true;
    }

    // Storage -----------------------------------------------------------------------------

    private static Slot _scratch;

    private void EnsureInit()
    {
        if (_index != null) return;
        _index = new Dictionary<int, int>();
        foreach (var p in Parameters)
        {
            if (p == null) continue;
            int id = StringToHash(p.Name);
            if (_index.ContainsKey(id)) continue;
            ref var s = ref Add(id, p.Name, p.Type);
            s.Float = p.DefaultFloat;
            s.Int = p.DefaultInt;
            s.Bool = p.Type != AnimatorParameterType.Trigger && p.DefaultBool;
        }
    }

    private ref Slot Add(int id, string? name, AnimatorParameterType type)
    {
        if (_count == _slots.Length) Array.Resize(ref _slots, Math.Max(4, _count * 2));
        _index![id] = _count;
        ref var s = ref _slots[_count++];
        s = new Slot { Name = name, Type = type };
        return ref s;
    }

    private ref Slot Find(int id, AnimatorParameterType type, string? name, bool create, out bool ok)
    {
        EnsureInit();
        if (_index!.TryGetValue(id, out int i))
        {
            ref var s = ref _slots[i];
            if (s.Type == type) { ok = true; return ref s; }
            if (!s.Warned && EntityOrNull != null)
            {
                s.Warned = true;
                Runtime.Log.Warning($"Animator parameter '{s.Name ?? name ?? id.ToString()}' is a {s.Type}, not a {type}", this);
            }
            ok = false;
            return ref _scratch;
        }
        if (!create) { ok = false; return ref _scratch; }
        ok = true;
        return ref Add(id, name, type);
    }
}
