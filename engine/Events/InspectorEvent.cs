/*
 * Raises events to two sets of receivers: persistent entries, then listeners added by code. An
 * entry turns its MethodInfo into a delegate through OperationInvokers, which builds an expression
 * tree and caches the result, so reflection is paid when the entry is made and not at each raise.
 * A raise walks the entries and then the listeners in the order they were added, catching and
 * logging exceptions call by call. Deep copying rebuilds the entries against mapped targets and
 * gives the copy an empty listener list.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Pellor.Engine;

/// <summary>
/// One designer-bound entry of an inspector-bound event: a target object, one of its public
/// operations, and an optional constant argument. The call is compiled once per operation.
/// </summary>
public sealed class BoundCall
{
    /// <summary>
    /// Fails with ArgumentException for an operation of two or more parameters, since the invoker
    /// is built here and not at the first raise.
    /// </summary>
    public BoundCall(EngineObject? target, MethodInfo method, bool hasConstant = false, object? constant = null)
    {
        Target = target;
        Method = method;
        HasConstant = hasConstant;
        Constant = constant;
        Invoker = OperationInvokers.For(method);
        var ps = method.GetParameters();
        ParameterCount = ps.Length;
        ParameterType = ps.Length == 1 ? ps[0].ParameterType : null;
    }

    /// <summary>
    /// Takes over the compiled delegates, which receive the target as an argument and so serve any
    /// target. Copying an entry therefore compiles nothing.
    /// </summary>
    private BoundCall(BoundCall source, EngineObject? target)
    {
        Target = target; Method = source.Method; HasConstant = source.HasConstant; Constant = source.Constant;
        Invoker = source.Invoker; ParameterCount = source.ParameterCount; ParameterType = source.ParameterType; _typed = source._typed;
    }

    /// <summary>
    /// An Action&lt;object, T&gt; whose T is ParameterType, compiled at the first raise that can
    /// use it. It is filled only behind that type check, which is what makes the cast in
    /// Invoke&lt;T&gt; hold.
    /// </summary>
    private Delegate? _typed;
    internal int ParameterCount { get; }
    internal Type? ParameterType { get; }

    public EngineObject? Target { get; }
    public MethodInfo Method { get; }
    /// <summary>True when the entry passes its own constant instead of the event's argument.</summary>
    public bool HasConstant { get; }
    public object? Constant { get; }
    internal Action<object, object?> Invoker { get; }

    internal BoundCall WithTarget(EngineObject? target) => new(this, target);

    /// <summary>
    /// Runs before each call, so a missing target costs a warning and a skipped entry, not an
    /// exception. A static operation needs a present target too, although its compiled call ignores
    /// it.
    /// </summary>
    private bool CheckTarget()
    {
        if (EngineObject.IsPresent(Target)) return true;
        Log.Warning($"an event entry's target for {Method.DeclaringType?.Name}.{Method.Name} is missing");
        return false;
    }

    /// <summary>Calls the entry for an event without argument.</summary>
    internal void Invoke()
    {
        if (!CheckTarget()) return;
        // With no constant the operation gets null, which the invoker turns into the default for a
        // value type: an int operation receives 0.
        Invoker(Target!, HasConstant ? Constant : null);
    }

    /// <summary>Calls the entry with the event's argument, without boxing when the operation takes a T.</summary>
    internal void Invoke<T>(T eventArgument)
    {
        if (!CheckTarget()) return;
        if (ParameterCount == 0 || HasConstant) { Invoker(Target!, HasConstant ? Constant : null); return; }
        // Only an exact match takes the typed path. Otherwise the argument goes through object: a
        // string reaches an object parameter, but an int raised to a float operation fails to
        // unbox, and the raise loop logs the exception.
        if (ParameterType == typeof(T))
        {
            var typed = (Action<object, T>)(_typed ??= OperationInvokers.Typed<T>(Method));
            typed(Target!, eventArgument);
            return;
        }
        Invoker(Target!, eventArgument);
    }
}

/// <summary>Compiled open-instance calls of operations: (target, argument) → call.</summary>
internal static class OperationInvokers
{
    /// <summary>
    /// Shared by all entries in the process. Two threads may both build the same method, but
    /// GetOrAdd keeps one delegate and returns it to both.
    /// </summary>
    private static readonly ConcurrentDictionary<MethodInfo, Action<object, object?>> Cache = new();

    public static Action<object, object?> For(MethodInfo method) => Cache.GetOrAdd(method, Build);

    /// <summary>
    /// Compiles anew at each call, so the caller must keep the result. The method must take exactly
    /// one parameter, of type T.
    /// </summary>
    public static Action<object, T> Typed<T>(MethodInfo m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(T), "arg");
        var instance = m.IsStatic ? null : Expression.Convert(target, m.DeclaringType!);
        return Expression.Lambda<Action<object, T>>(Expression.Call(instance, m, arg), target, arg).Compile();
    }

    private static Action<object, object?> Build(MethodInfo m)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var arg = Expression.Parameter(typeof(object), "arg");
        var ps = m.GetParameters();
        if (ps.Length > 1) throw new ArgumentException($"{m.Name} takes more than one argument");
        var instance = m.IsStatic ? null : Expression.Convert(target, m.DeclaringType!);
        Expression[] args = ps.Length == 0
            ? Array.Empty<Expression>()
            : new Expression[] { ConvertArg(arg, ps[0].ParameterType) };
        // The delegate returns void, so whatever the operation returns is discarded.
        Expression call = Expression.Call(instance, m, args);
        return Expression.Lambda<Action<object, object?>>(call, target, arg).Compile();
    }

    private static Expression ConvertArg(ParameterExpression arg, Type t)
    {
        // Null passes this conversion unchanged for a reference type; unboxing null to a value
        // type would throw, hence the condition below.
        if (!t.IsValueType) return Expression.Convert(arg, t);
        // A missing value argument passes the type's default rather than failing.
        return Expression.Condition(Expression.Equal(arg, Expression.Constant(null)), Expression.Default(t), Expression.Convert(arg, t));
    }
}

/// <summary>Common part of inspector-bound events: the persistent entries.</summary>
public abstract class InspectorEventBase : IDeepCopyable
{
    /// <summary>
    /// Not readonly, because DeepCopy must give the clone a list of its own.
    /// </summary>
    private List<BoundCall> _calls = new();

    public int PersistentCount => _calls.Count;
    public IReadOnlyList<BoundCall> PersistentCalls => _calls;

    /// <summary>The target of entry <paramref name="index"/>; null when never set or removed.</summary>
    public EngineObject? GetPersistentTarget(int index)
    {
        var t = _calls[index].Target;
        return EngineObject.IsPresent(t) ? t : null;
    }

    public string GetPersistentMethodName(int index) => _calls[index].Method.Name;

    public void AddPersistentCall(BoundCall call) => _calls.Add(call);
    public void ClearPersistentCalls() => _calls.Clear();

    protected void InvokePersistent()
    {
        // Count is read again on each pass, so an entry that a call adds during the raise is
        // called in the same raise.
        var calls = _calls;
        for (int i = 0; i < calls.Count; i++)
        {
            try { calls[i].Invoke(); }
            catch (Exception e) { Log.Exception(e, calls[i].Target); }
        }
    }

    protected void InvokePersistent<T>(T argument)
    {
        var calls = _calls;
        for (int i = 0; i < calls.Count; i++)
        {
            try { calls[i].Invoke(argument); }
            catch (Exception e) { Log.Exception(e, calls[i].Target); }
        }
    }

    public object DeepCopy(CloneContext context)
    {
        // The memberwise clone still shares both lists with the source. They must be replaced
        // before anything is added, or changes to the copy would show up in the original.
        var copy = (InspectorEventBase)MemberwiseClone();
        copy._calls = new List<BoundCall>(_calls.Count);
        foreach (var c in _calls) copy._calls.Add(c.WithTarget(context.Map(c.Target)));
        copy.CopyListeners(this);
        return copy;
    }

    /// <summary>
    /// Called on the fresh clone; an override must assign a new listener list, not clear the
    /// current one, which still belongs to the source.
    /// </summary>
    private protected abstract void CopyListeners(InspectorEventBase source);
}

/// <summary>An inspector-bound event with no argument.</summary>
public sealed class InspectorEvent : InspectorEventBase
{
    private List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener);
    /// <summary>
    /// Removes the first equal delegate only, so a listener added twice must be removed twice. An
    /// unknown one is ignored.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        InvokePersistent();
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    // Listeners added by code belong to the original; a copy starts without them.
    private protected override void CopyListeners(InspectorEventBase source) => _listeners = new List<Action>();
}

/// <summary>An inspector-bound event with one argument.</summary>
public sealed class InspectorEvent<T> : InspectorEventBase
{
    private List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    /// <summary>
    /// Listeners get the argument even where a persistent entry replaced it with its constant.
    /// </summary>
    public void Invoke(T argument)
    {
        InvokePersistent(argument);
        for (int i = 0; i < _listeners.Count; i++)
        {
            try { _listeners[i](argument); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    private protected override void CopyListeners(InspectorEventBase source) => _listeners = new List<Action<T>>();
}
