using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Draws a copy of the graphic's mesh in <see cref="effectColor"/>, shifted by
/// <see cref="effectDistance"/>, beneath it.
/// </summary>
public class Shadow : BaseMeshEffect
{
    [SerializeField("effectColor")] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [SerializeField("effectDistance")] private Vector2 _effectDistance = new(1f, -1f);
    [SerializeField("useGraphicAlpha")] private bool _useGraphicAlpha = true;

    // Scratch copies of the mesh being rewritten; each effect has its own.
    [NonSerialized] private UIVertex[] _vertices = new UIVertex[64];
    [NonSerialized] private int[] _indices = new int[96];

    public Color effectColor { get => _effectColor; set { _effectColor = value; SetDirty(); } }
    public Vector2 effectDistance { get => _effectDistance; set { _effectDistance = value; SetDirty(); } }

    /// <summary>Whether the copy's alpha is the effect colour's times each vertex's own.</summary>
    public bool useGraphicAlpha { get => _useGraphicAlpha; set { _useGraphicAlpha = value; SetDirty(); } }

    public override void ModifyMesh(VertexHelper vh)
    {
        Span<Vector2> offset = stackalloc Vector2[] { _effectDistance };
        AddCopiesBeneath(vh, offset);
    }

    /// <summary>Rebuilds the mesh as one shifted, recoloured copy per offset, then the original on top.</summary>
    protected void AddCopiesBeneath(VertexHelper vh, ReadOnlySpan<Vector2> offsets)
    {
        int vertCount = vh.currentVertCount, indexCount = vh.currentIndexCount;
        if (vertCount == 0) return;
        if (_vertices.Length < vertCount) _vertices = new UIVertex[vertCount * 2];
        if (_indices.Length < indexCount) _indices = new int[indexCount * 2];
        vh.vertices.CopyTo(_vertices);
        vh.indices.CopyTo(_indices);
        vh.Clear();
        foreach (var d in offsets)
        {
            int first = vh.currentVertCount;
            for (int i = 0; i < vertCount; i++)
            {
                var v = _vertices[i];
                var c = _effectColor;
                if (_useGraphicAlpha) c.a *= v.color.a;
                vh.AddVert(new Vector3(v.position.X + d.X, v.position.Y + d.Y, v.position.Z), c, v.uv0);
            }
            AddTriangles(vh, first, indexCount);
        }
        int top = vh.currentVertCount;
        for (int i = 0; i < vertCount; i++) vh.AddVert(_vertices[i]);
        AddTriangles(vh, top, indexCount);
    }

    private void AddTriangles(VertexHelper vh, int first, int indexCount)
    {
        for (int i = 0; i < indexCount; i += 3)
            vh.AddTriangle(first + _indices[i], first + _indices[i + 1], first + _indices[i + 2]);
    }
}
