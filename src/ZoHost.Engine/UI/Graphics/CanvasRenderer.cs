using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// Draws a mesh made by code in place of the mesh of the graphic on the same object: the
/// graphic's texture and colour, the mesh's positions (local canvas units, relative to the
/// pivot), texture coordinates, vertex colours and triangles. <see cref="SetMesh"/> takes a
/// copy, so a mesh changed afterwards is shown after the next <see cref="SetMesh"/>.
/// </summary>
public sealed class CanvasRenderer : Component
{
    [NonSerialized] private readonly VertexHelper _mesh = new();
    [NonSerialized] private bool _hasMesh;

    internal bool hasMesh => _hasMesh;

    public void SetMesh(Mesh? mesh)
    {
        _mesh.Clear();
        _hasMesh = mesh != null;
        if (mesh != null)
        {
            var v = mesh.Vertices;
            var uv = mesh.Uvs;
            var colors = mesh.Colors;
            for (int i = 0; i < v.Length; i++)
                _mesh.AddVert(v[i], i < colors.Length ? colors[i] : Color.white, i < uv.Length ? uv[i] : Vector2.Zero);
            var t = mesh.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                if (t[i] >= v.Length || t[i + 1] >= v.Length || t[i + 2] >= v.Length)
                    throw new ArgumentException($"mesh triangle {i / 3} points past its {v.Length} vertices", nameof(mesh));
                _mesh.AddTriangle(t[i], t[i + 1], t[i + 2]);
            }
        }
        GetComponent<Graphic>()?.SetVerticesDirty();
    }

    /// <summary>Drops the custom mesh: the graphic draws its own again.</summary>
    public void Clear() => SetMesh(null);

    protected internal override void OnEnable() => GetComponent<Graphic>()?.SetVerticesDirty();

    protected internal override void OnDisable() => GetComponent<Graphic>()?.SetVerticesDirty();

    /// <summary>Copies the custom mesh into a graphic's mesh, vertex colours times <paramref name="tint"/>.</summary>
    internal void PopulateMesh(VertexHelper vh, Color tint)
    {
        var src = _mesh.vertices;
        for (int i = 0; i < src.Length; i++)
        {
            var v = src[i];
            v.color *= tint;
            vh.AddVert(v);
        }
        var idx = _mesh.indices;
        for (int i = 0; i < idx.Length; i += 3) vh.AddTriangle(idx[i], idx[i + 1], idx[i + 2]);
    }
}
