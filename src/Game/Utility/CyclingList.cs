/*
 * Keeps an index beside a list and takes its remainder by Count only on reading, so adding or
 * removing elements can change which one it selects.
 */
namespace Quillory.Utility;

/// <summary>A list read at a position that wraps around its end; the index itself only grows.</summary>
public class CyclingList<T>
{
    private readonly List<T> _elements = [];
    private int _index;

    public CyclingList()
    {
    }

    public CyclingList(IEnumerable<T> elements)
        : this() => Add(elements);

    public int Count => _elements.Count;

    public int Index => _index;

    public void Add(T element) => _elements.Add(element);

    public void Add(IEnumerable<T> elements) => _elements.AddRange(elements);

    public bool Remove(T element) => _elements.Remove(element);

    public void SetIndex(int newIndex)
    {
        if (newIndex < 0)
            throw new InvalidOperationException("Index cannot be lower than zero");
        _index = newIndex;
    }

    /// <summary>
    /// An empty list throws here, since the remainder by zero is undefined.
    /// </summary>
    public T GetCurrentElement() => _elements[_index % _elements.Count];

    public T GetNextElement()
    {
        // Steps before reading: with three elements and index 2, it becomes 3 and returns element
        // 0.
        _index++;
        return _elements[_index % _elements.Count];
    }

    public void IncrementIndex() => _index++;

    public T GetElement(int index) => _elements[index % _elements.Count];
}
