namespace Zingaro.Engine;

/// <summary>An entry of a physics world list that remembers where it sits, for O(1) removal.</summary>
internal interface IWorldSlot
{
    int Slot { get; set; }
}

/// <summary>
/// Members of the world in the order they joined. Removal leaves a hole that is closed before
/// the next pass, so a member that leaves or joins while a pass runs never shifts the others.
/// </summary>
internal sealed class WorldList<T> where T : class, IWorldSlot
{
    readonly List<T> _items = new();
    bool _holes;
    int _live;

    public int Count => _live;
    /// <summary>Length of the backing list, holes included; entries may be null.</summary>
    public int Span => _items.Count;
    public T this[int i] => _items[i];

    public void Add(T item)
    {
        if (item.Slot >= 0 && item.Slot < _items.Count && _items[item.Slot] == item) return;
        item.Slot = _items.Count;
        _items.Add(item);
        _live++;
    }

    public void Remove(T item)
    {
        int i = item.Slot;
        if (i < 0 || i >= _items.Count || _items[i] != item) return;
        _items[i] = null;
        item.Slot = -1;
        _holes = true;
        _live--;
    }

    /// <summary>Closes the holes, keeping the order. Call only between passes.</summary>
    public void Compact()
    {
        if (!_holes) return;
        _holes = false;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var it = _items[r];
            if (it == null) continue;
            it.Slot = w;
            _items[w++] = it;
        }
        _items.RemoveRange(w, _items.Count - w);
    }
}
