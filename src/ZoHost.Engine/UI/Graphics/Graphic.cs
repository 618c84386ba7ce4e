using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A UI element that draws: a colour, a texture and a mesh that is rebuilt only when
/// something it depends on changed (<see cref="SetVerticesDirty"/>). The mesh is populated by
/// <see cref="OnPopulateMesh"/> and then passed through the mesh modifiers on the same object.
/// </summary>
public abstract class Graphic : Component
{
    private readonly VertexHelper _mesh = new();
    private bool _verticesDirty = true;

    public Color color = Color.white;
    public bool raycastTarget = true;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The texture the mesh samples; a plain white one when the graphic has none.</summary>
    public virtual Texture2D mainTexture => Texture2D.whiteTexture;

    /// <summary>The mesh as last rebuilt (valid after <see cref="Rebuild"/>).</summary>
    public VertexHelper mesh => _mesh;

    public bool verticesDirty => _verticesDirty;

    /// <summary>Marks the mesh changed: it is rebuilt before the next draw.</summary>
    public virtual void SetVerticesDirty() => _verticesDirty = true;

    /// <summary>Rebuilds the mesh when it is marked changed; true when it was rebuilt.</summary>
    public bool Rebuild()
    {
        if (!_verticesDirty) return false;
        _verticesDirty = false;
        _mesh.Clear();
        OnPopulateMesh(_mesh);
        foreach (var c in gameObject.components)
            if (c is IMeshModifier m && c != this && c.isActiveAndEnabled)
                m.ModifyMesh(_mesh);
        return true;
    }

    /// <summary>Fills the mesh: by default the layout rectangle as one quad in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? new Rect(0, 0, 0, 0);
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), color, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), color, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), color, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), color, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }
}
