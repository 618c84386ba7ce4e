namespace ZoHost.Engine;

/// <summary>
/// Orders the graphics of one canvas for few draw calls without changing what is seen. Each
/// graphic gets a depth: one more than any earlier overlapping graphic with another batch key
/// (texture, clip and shaped mask), the same as an earlier overlapping one with its own key. Sorting by
/// depth, then key, then hierarchy order keeps every overlapping pair in hierarchy order and
/// lets the rest of a key's graphics run together. A screen grid finds the overlaps; it has about
/// as many cells as graphics, so a cell holds a few of them at any count.
/// </summary>
internal sealed class BatchOrder
{
    private const int MinGridSide = 32, MaxGridSide = 256;
    private int _gridSide;

    // Each cell lists the graphics over it as a chain through the entry arrays, so a graphic
    // moving into a cell it never touched before allocates nothing.
    private int[] _cellHead = new int[MinGridSide * MinGridSide];
    private int[] _entryItem = new int[256];
    private int[] _entryNext = new int[256];
    private int _entries;
    private readonly Dictionary<(Texture2D?, RectInt, Mask?), int> _keys = new();
    private int[] _depth = new int[64];
    private int[] _key = new int[64];
    private long[] _sort = new long[64];

    /// <summary>Fills <paramref name="order"/> with the draw order of <paramref name="items"/>[0..count).</summary>
    public void Compute(List<DrawItem> items, int count, int[] order, int screenWidth, int screenHeight)
    {
        if (_depth.Length < count)
        {
            int n = Math.Max(count, _depth.Length * 2);
            _depth = new int[n];
            _key = new int[n];
            _sort = new long[n];
        }
        _gridSide = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(count)), MinGridSide, MaxGridSide);
        if (_cellHead.Length < _gridSide * _gridSide) _cellHead = new int[_gridSide * _gridSide];
        Array.Fill(_cellHead, -1, 0, _gridSide * _gridSide);
        _entries = 0;
        _keys.Clear();
        float cellW = Math.Max(1, screenWidth) / (float)_gridSide, cellH = Math.Max(1, screenHeight) / (float)_gridSide;

        for (int i = 0; i < count; i++)
        {
            var item = items[i];
            if (!_keys.TryGetValue((item.texture, item.clip, item.mask), out int key))
            {
                key = _keys.Count;
                _keys.Add((item.texture, item.clip, item.mask), key);
            }
            _key[i] = key;
            int cx0 = Cell(item.xMin, cellW), cx1 = Cell(item.xMax, cellW);
            int cy0 = Cell(item.yMin, cellH), cy1 = Cell(item.yMax, cellH);
            int depth = 0;
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    for (int e = _cellHead[cy * _gridSide + cx]; e >= 0; e = _entryNext[e])
                    {
                        int j = _entryItem[e];
                        if (!item.Overlaps(items[j])) continue;
                        int d = _key[j] == key ? _depth[j] : _depth[j] + 1;
                        if (d > depth) depth = d;
                    }
                }
            _depth[i] = depth;
            for (int cy = cy0; cy <= cy1; cy++)
                for (int cx = cx0; cx <= cx1; cx++)
                    Enter(cy * _gridSide + cx, i);
            _sort[i] = ((long)Math.Min(depth, 0x7FFFF) << 44) | ((long)Math.Min(key, 0xFFFFF) << 24) | (uint)i;
        }
        Array.Sort(_sort, 0, count);
        for (int i = 0; i < count; i++) order[i] = (int)(_sort[i] & 0xFFFFFF);
    }

    private void Enter(int cell, int item)
    {
        if (_entries == _entryItem.Length)
        {
            Array.Resize(ref _entryItem, _entries * 2);
            Array.Resize(ref _entryNext, _entries * 2);
        }
        _entryItem[_entries] = item;
        _entryNext[_entries] = _cellHead[cell];
        _cellHead[cell] = _entries++;
    }

    private int Cell(float v, float size) => Math.Clamp((int)(v / size), 0, _gridSide - 1);
}
