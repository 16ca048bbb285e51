/*
 * Keeps items packed in a list and maps each one, by reference, to its slot, so adding ignores
 * duplicates and removing finds the item without a search.
 */
namespace TaigaHaul.Engine.Rendering;

/// <summary>An unordered set of live render components with O(1) add and remove and allocation-free iteration.</summary>
public sealed class RenderList<T>
    where T : class
{
    private readonly List<T> _items = [];
    private readonly Dictionary<T, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (_index.TryAdd(item, _items.Count))
        {
            _items.Add(item);
        }
    }

    public void Remove(T item)
    {
        if (!_index.Remove(item, out int i))
        {
            return;
        }

        int last = _items.Count - 1;
        // The last item fills the gap and its index entry follows; removing A from A, B, C leaves
        // C, B.
        if (i != last)
        {
            T moved = _items[last];
            _items[i] = moved;
            _index[moved] = i;
        }

        _items.RemoveAt(last);
    }

    public bool Contains(T item) => _index.ContainsKey(item);

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();
}
