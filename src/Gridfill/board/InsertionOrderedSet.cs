using System.Collections;

namespace Gridfill.Board;

/// <summary>
/// A set of integers that enumerates in the order its members were added. The board's line records and the
/// clear animation's square lists rely on that order; they are only ever added to and emptied.
/// </summary>
public sealed class InsertionOrderedSet : IEnumerable<int>
{
    private readonly List<int> _items = [];

    public int Count => _items.Count;

    /// <summary>Adds <paramref name="value"/> unless present; true when it was added.</summary>
    public bool Add(int value)
    {
        if (_items.Contains(value))
        {
            return false;
        }

        _items.Add(value);
        return true;
    }

    public bool Contains(int value) => _items.Contains(value);

    public void Clear() => _items.Clear();

    public int this[int index] => _items[index];

    public List<int>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<int> IEnumerable<int>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
