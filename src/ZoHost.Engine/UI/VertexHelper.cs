using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A graphic's mesh while it is built: vertices and triangles (three indices each). Graphics
/// fill it in their populate step; mesh modifiers then change or extend it. It is kept and
/// reused between rebuilds, so a rebuild allocates nothing once it has grown.
/// </summary>
public sealed class VertexHelper
{
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];

    public int currentVertCount { get; private set; }
    public int currentIndexCount { get; private set; }

    /// <summary>The vertices, editable in place.</summary>
    public Span<UIVertex> vertices => _vertices.AsSpan(0, currentVertCount);

    public ReadOnlySpan<int> indices => _indices.AsSpan(0, currentIndexCount);

    public void Clear()
    {
        currentVertCount = 0;
        currentIndexCount = 0;
    }

    public void AddVert(UIVertex v)
    {
        if (currentVertCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[currentVertCount++] = v;
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv0) => AddVert(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c)
    {
        if (currentIndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[currentIndexCount++] = a;
        _indices[currentIndexCount++] = b;
        _indices[currentIndexCount++] = c;
    }

    /// <summary>Adds a quad of four vertices in order (bottom-left, top-left, top-right, bottom-right) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException($"a quad has 4 vertices, not {quad.Length}", nameof(quad));
        int start = currentVertCount;
        for (int i = 0; i < 4; i++) AddVert(quad[i]);
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _vertices[CheckIndex(i)];

    public void SetUIVertex(UIVertex vertex, int i) => _vertices[CheckIndex(i)] = vertex;

    private int CheckIndex(int i)
    {
        if ((uint)i >= (uint)currentVertCount)
            throw new ArgumentOutOfRangeException(nameof(i), $"vertex {i} does not exist; the mesh has {currentVertCount}");
        return i;
    }
}
