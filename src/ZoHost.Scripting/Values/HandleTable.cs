namespace ZoHost.Scripting.Values;

/// <summary>
/// The C# objects that Lua userdata stand for, by handle. A handle lives until Lua collects
/// its userdata (the __gc hook releases it) or the VM is closed. Each object has at most one
/// current handle, so pushing the same object again yields the same userdata while it lives.
/// </summary>
internal sealed class HandleTable
{
    private object?[] _items = new object?[256];
    private readonly Stack<int> _free = new();
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private int _next = 1; // 0 stays unused so a zeroed userdata never names an object

    public int Count => _ids.Count;

    public object? this[int handle] => (uint)handle < (uint)_items.Length ? _items[handle] : null;

    /// <summary>The object of <paramref name="handle"/> when it is a <typeparamref name="T"/>, else null.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public T? Get<T>(int handle) where T : class
    {
        var o = this[handle];
        // Inlined into an adapter, an object of exactly the type is told by one comparison.
        if (o != null && o.GetType() == typeof(T)) return System.Runtime.CompilerServices.Unsafe.As<T>(o);
        return o as T;
    }

    public bool TryGetHandle(object o, out int handle) => _ids.TryGetValue(o, out handle);

    public int Add(object o)
    {
        int h;
        if (_free.Count > 0) h = _free.Pop();
        else
        {
            h = _next++;
            if (h == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        }
        _items[h] = o;
        _ids[o] = h;
        return h;
    }

    public void Release(int handle)
    {
        var o = this[handle];
        if (o == null) return;
        _items[handle] = null;
        _free.Push(handle);
        // A newer userdata may already stand for the object (this one was collected and the
        // object pushed again before its finalizer ran); that mapping stays.
        if (_ids.TryGetValue(o, out var current) && current == handle) _ids.Remove(o);
    }

    public void Clear()
    {
        Array.Clear(_items);
        _free.Clear();
        _ids.Clear();
        _next = 1;
    }
}
