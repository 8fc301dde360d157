namespace Pellor.Engine;

public enum AsyncOperationStatus { None, Succeeded, Failed }

/// <summary>
/// The handle of one asynchronous addressable operation (a template load, or a spawn). Its
/// completion callbacks run on the main thread; one added after completion runs at once.
/// A released handle is no longer valid.
/// </summary>
public class AsyncOperationHandle
{
    private Action<AsyncOperationHandle>? _completed;

    internal AsyncOperationHandle(string key) => Key = key;

    /// <summary>The runtime key the operation is about.</summary>
    public string Key { get; }
    public bool IsDone { get; private set; }
    public AsyncOperationStatus Status { get; private set; }
    public Exception? OperationException { get; private set; }
    /// <summary>The operation's result as an object (the template or the spawned entity), null until done or on failure.</summary>
    public object? ResultObject { get; private set; }
    internal bool Released;

    /// <summary>False once released.</summary>
    public bool IsValid() => !Released;

    public event Action<AsyncOperationHandle> Completed
    {
        add
        {
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(object? result, Exception? error)
    {
        if (IsDone) return;
        ResultObject = result;
        OperationException = error;
        Status = error == null ? AsyncOperationStatus.Succeeded : AsyncOperationStatus.Failed;
        IsDone = true;
        OnCompleted();
        var c = _completed;
        _completed = null;
        if (c != null)
            foreach (var d in c.GetInvocationList()) Invoke((Action<AsyncOperationHandle>)d);
    }

    private protected virtual void OnCompleted() { }

    private void Invoke(Action<AsyncOperationHandle> callback)
    {
        try { callback(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>A handle whose result is typed.</summary>
public sealed class AsyncOperationHandle<T> : AsyncOperationHandle where T : class
{
    private Action<AsyncOperationHandle<T>>? _typedCompleted;

    internal AsyncOperationHandle(string key) : base(key) { }

    public T? Result => ResultObject as T;

    public new event Action<AsyncOperationHandle<T>> Completed
    {
        add
        {
            if (IsDone)
            {
                try { value(this); } catch (Exception e) { Log.Exception(e); }
            }
            else _typedCompleted += value;
        }
        remove => _typedCompleted -= value;
    }

    private protected override void OnCompleted()
    {
        var c = _typedCompleted;
        _typedCompleted = null;
        if (c == null) return;
        foreach (var d in c.GetInvocationList())
        {
            try { ((Action<AsyncOperationHandle<T>>)d)(this); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
