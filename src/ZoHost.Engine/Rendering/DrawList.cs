namespace ZoHost.Engine;

/// <summary>
/// What one frame draws, in order: one shared vertex and index buffer (triangles, three
/// indices each) and the batches that cut it into draw calls. The engine fills it after
/// layout and mesh rebuilds; the renderers (GPU and headless) only read it. The buffers grow
/// and are reused, so an unchanged frame allocates nothing.
/// </summary>
public sealed class DrawList
{
    private DrawVertex[] _vertices = new DrawVertex[1024];
    private int[] _indices = new int[1536];
    private readonly List<DrawBatch> _batches = new();
    private readonly List<DrawMask> _masks = new();

    /// <summary>The screen the positions are in, in pixels.</summary>
    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }

    /// <summary>The colour the frame is cleared to before the batches draw.</summary>
    public Color clearColor = Color.black;

    public int vertexCount { get; private set; }
    public int indexCount { get; private set; }

    public ReadOnlySpan<DrawVertex> vertices => _vertices.AsSpan(0, vertexCount);

    /// <summary>
    /// The array <see cref="vertices"/> begins, for a renderer whose graphics library takes
    /// arrays only (a copy of every vertex each frame would cost it more than the upload); read only.
    /// </summary>
    public DrawVertex[] vertexArray => _vertices;
    public ReadOnlySpan<int> indices => _indices.AsSpan(0, indexCount);
    public IReadOnlyList<DrawBatch> batches => _batches;

    /// <summary>The mask shapes the batches refer to; a mask comes after the one it is nested in.</summary>
    public IReadOnlyList<DrawMask> masks => _masks;

    /// <summary>
    /// Raised whenever the list is filled or written over again, and when a texture it draws
    /// got new pixels; a renderer skips frames whose version it drew.
    /// </summary>
    public int version { get; private set; }

    public void Begin(int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
        vertexCount = 0;
        indexCount = 0;
        _batches.Clear();
        _masks.Clear();
    }

    /// <summary>Room for <paramref name="count"/> more vertices; returns the first free slot's span.</summary>
    public Span<DrawVertex> AddVertices(int count)
    {
        if (vertexCount + count > _vertices.Length)
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, vertexCount + count));
        var span = _vertices.AsSpan(vertexCount, count);
        vertexCount += count;
        return span;
    }

    public Span<int> AddIndices(int count)
    {
        if (indexCount + count > _indices.Length)
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, indexCount + count));
        var span = _indices.AsSpan(indexCount, count);
        indexCount += count;
        return span;
    }

    /// <summary>Vertices already in the list, to write over in place (the batches stay as they are).</summary>
    public Span<DrawVertex> VerticesAt(int start, int count)
    {
        if (start < 0 || start + count > vertexCount) throw new ArgumentOutOfRangeException(nameof(start), $"vertices {start}..{start + count} are not all in the list of {vertexCount}");
        return _vertices.AsSpan(start, count);
    }

    public Span<int> IndicesAt(int start, int count)
    {
        if (start < 0 || start + count > indexCount) throw new ArgumentOutOfRangeException(nameof(start), $"indices {start}..{start + count} are not all in the list of {indexCount}");
        return _indices.AsSpan(start, count);
    }

    public void AddBatch(DrawBatch batch) => _batches.Add(batch);

    /// <summary>Adds a mask shape; returns its index for <see cref="DrawBatch.mask"/>.</summary>
    public int AddMask(DrawMask mask)
    {
        if (mask.parent >= _masks.Count) throw new ArgumentException($"mask {_masks.Count} is nested in mask {mask.parent}, which is not in the list yet", nameof(mask));
        _masks.Add(mask);
        return _masks.Count - 1;
    }

    public void End() => version++;
}
