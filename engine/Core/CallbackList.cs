using System.Runtime.CompilerServices;

namespace Pellor.Engine;

/// <summary>
/// The ordered list of components that get one kind of callback. A removed component stays in
/// its slot, passed over, until the list is compacted after the pass, so the list can change
/// while it is being walked and order is kept. A component's own slot number (see
/// <see cref="ICallbackKind.Slot"/>) says where it is live: -1 when it is not in the list.
/// </summary>
internal sealed class CallbackList<TKind> : CallbackList where TKind : struct, ICallbackKind
{
    private Component[] _items = new Component[64];
    private int _count;
    private bool _hasRemoved;
    private int _cursor = -1; // the slot whose callback runs, while a walk is on

    public override Component? Running => _cursor >= 0 ? _items[_cursor] : null;

    public int Count => _count;

    public void Add(Component c)
    {
        ref int slot = ref TKind.Slot(c);
        if (slot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        slot = _count;
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        ref int slot = ref TKind.Slot(c);
        if (slot < 0) return;
        slot = -1;
        _hasRemoved = true;
    }

    /// <summary>
    /// Calls the callback of the components live in slots <paramref name="start"/> to
    /// <paramref name="end"/>, in order. There is no try block here (a try around each call keeps
    /// the loop out of registers): when a call throws, the exception leaves this method and
    /// <see cref="CalledAt"/> tells where it stopped.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)] // keeps the loop out of the caller's try block
    public void Run(int start, int end)
    {
        // A callback may grow the list into a new array; this one then still holds the same first slots.
        // A span of exactly the slots walked lets the loop read them without a bounds check each.
        var items = new ReadOnlySpan<Component>(_items, start, end - start);
        for (int k = 0; k < items.Length; k++)
        {
            var c = items[k];
            int i = start + k;
            if (TKind.Slot(c) != i) continue;
            _cursor = i;
            TKind.Call(c);
        }
    }

    /// <summary>The slot of the call that threw out of <see cref="Run"/>, and its component.</summary>
    public int CalledAt(out Component component)
    {
        component = _items[_cursor];
        return _cursor;
    }

    /// <summary>Starts a walk; the value returned restores an outer walk of the same list (a frame stepped from a callback).</summary>
    public int BeginWalk()
    {
        int outer = _cursor;
        _cursor = -1;
        return outer;
    }

    public void EndWalk(int outer) => _cursor = outer;

    /// <summary>Drops removed components and closes the gaps; call only when no pass is walking the list.</summary>
    public void Compact()
    {
        if (!_hasRemoved) return;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            // Removed, or removed and added again further on.
            if (TKind.Slot(c) != r) continue;
            if (w != r) { _items[w] = c; TKind.Slot(c) = w; }
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _hasRemoved = false;
    }
}

/// <summary>A callback list of any kind, as the runtime sees the one it is walking.</summary>
internal abstract class CallbackList
{
    /// <summary>The component whose callback the walk is calling; null outside a walk.</summary>
    public abstract Component? Running { get; }
}

/// <summary>One kind of per-step callback: how to call it, the component's slot in its list, and the name a failure is reported under.</summary>
internal interface ICallbackKind
{
    static abstract void Call(Component c);
    static abstract ref int Slot(Component c);
    static abstract string Name { get; }
}

internal struct FixedStepKind : ICallbackKind
{
    public static void Call(Component c) => c.OnFixedStep();
    public static ref int Slot(Component c) => ref c.FixedSlot;
    public static string Name => nameof(Component.OnFixedStep);
}

internal struct UpdateKind : ICallbackKind
{
    public static void Call(Component c) => c.OnUpdate();
    public static ref int Slot(Component c) => ref c.UpdateSlot;
    public static string Name => nameof(Component.OnUpdate);
}

internal struct LateUpdateKind : ICallbackKind
{
    public static void Call(Component c) => c.OnLateUpdate();
    public static ref int Slot(Component c) => ref c.LateSlot;
    public static string Name => nameof(Component.OnLateUpdate);
}
