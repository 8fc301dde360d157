/*
 * Splits the count, readable without knowing the element type, from the typed operations on
 * elements.
 */
namespace PellorFramework.Collections.Interfaces;

public interface ICollection
{
    int Count { get; }
}

public interface ICollection<T> : ICollection
{
    T this[int index] { get; set; }
    bool Add(T thing);
    bool Remove(T thing);
    bool Contains(T thing);
    void ForEach(Action<T> action);
    void Clear();
}
