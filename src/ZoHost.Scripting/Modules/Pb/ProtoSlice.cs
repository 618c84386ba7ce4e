namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// A read position over wire data with nested views: <see cref="Enter"/> narrows the view to the
/// length-delimited item at the position, <see cref="Leave"/> returns to the enclosing view
/// after it. The object behind "pb.slice".
/// </summary>
public sealed class ProtoSlice
{
    readonly Stack<ProtoReader> _outer = new();

    public ProtoSlice(byte[] data, int start, int end) => Current = new ProtoReader(data, start, end);

    /// <summary>The innermost view.</summary>
    public ProtoReader Current { get; private set; }

    /// <summary>0 at the outermost view, one more for each <see cref="Enter"/>.</summary>
    public int Level => _outer.Count;

    public void Enter()
    {
        var (offset, count) = Current.ReadLengthDelimited();
        _outer.Push(Current);
        Current = new ProtoReader(Current.Data, offset, offset + count);
    }

    /// <summary>False at the outermost view.</summary>
    public bool Leave()
    {
        if (_outer.Count == 0) return false;
        Current = _outer.Pop();
        return true;
    }

    /// <summary>What is left of the current view.</summary>
    public ReadOnlySpan<byte> Rest => Current.Data.AsSpan(Current.Position, Current.Remaining);
}
