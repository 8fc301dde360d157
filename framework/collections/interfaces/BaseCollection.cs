using System.Collections;
using PellorFramework.Base;

namespace PellorFramework.Collections.Interfaces;

/// <summary>
/// An ordered list of values shared by reference. <see cref="Add"/> refuses an element already
/// present (by the kind's equality); the authored list may hold duplicates and keeps them. Not
/// reset at enable: what play adds or removes stays while the asset is loaded.
/// </summary>
public abstract class BaseCollection<T> : BaseSO, ICollection<T>, ICollection, IEnumerable<T>, IEnumerable
{
    public List<T> Items = new();

    public T this[int index]
    {
        get => Items[index];
        set => Items[index] = value;
    }

    public bool Add(T thing)
    {
        if (IndexOf(thing) >= 0) return false;
        Items.Add(thing);
        return true;
    }

    public bool Remove(T thing)
    {
        int i = IndexOf(thing);
        if (i < 0) return false;
        Items.RemoveAt(i);
        return true;
    }

    public bool Contains(T thing) => IndexOf(thing) >= 0;

    /// <summary>
    /// Calls <paramref name="action"/> for each element from the last index down to 0, so the action
    /// may remove the element it is given. Elements it appends are not visited.
    /// </summary>
    public void ForEach(Action<T> action)
    {
        for (int i = Items.Count - 1; i >= 0; i--)
        {
            // An action that removed more than its own element must not push the walk off the end.
            if (i < Items.Count) action(Items[i]);
        }
    }

    public void Clear() => Items.Clear();

    public int Count => Items.Count;

    /// <summary>In index order; changing the collection meanwhile ends the enumeration with an error.</summary>
    public List<T>.Enumerator GetEnumerator() => Items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => Items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => Items.GetEnumerator();

    public override string ToString() => typeof(T).Name + " Collection";

    private int IndexOf(T thing)
    {
        var items = Items;
        for (int i = 0; i < items.Count; i++)
            if (ValueEquality<T>.AreEqual(items[i], thing)) return i;
        return -1;
    }
}
