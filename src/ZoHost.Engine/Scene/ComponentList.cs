namespace ZoHost.Engine;

/// <summary>
/// The components that get one per-frame hook, in registration order. Removal leaves a hole
/// that the next pass compacts, so iterating allocates nothing and tolerates changes.
/// </summary>
internal sealed class ComponentList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    public int Count => _count;

    /// <summary>The index the running pass has reached.</summary>
    public int Cursor;

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0) return;
        // Holes left by removals are taken back before the list grows (never under a running pass).
        if (_count == _items.Length && _holes && _passItems == null) Compact();
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _setSlot(c, _count);
        _items[_count++] = c;
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0) return;
        _items[slot] = null;
        if (_passItems != null && _passItems != _items) _passItems[slot] = null;
        _setSlot(c, -1);
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes) return;
        int j = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c == null) continue;
            _items[j] = c;
            _setSlot(c, j);
            j++;
        }
        Array.Clear(_items, j, _count - j);
        _count = j;
        _holes = false;
    }

    public Component? this[int i] => _items[i];

    /// <summary>
    /// The array a pass walks from a local, which the loop reads faster than through the list.
    /// Components added during the pass may move the list to a larger array; the ones removed
    /// after that are cleared in the walked array too, so the pass never reaches them.
    /// </summary>
    public Component?[] BeginPass() => _passItems = _items;

    public void EndPass() => _passItems = null;

    private Component?[]? _passItems;
}
