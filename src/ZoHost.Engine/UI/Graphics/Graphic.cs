using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A UI element that draws: a colour, a texture and a mesh that is rebuilt only when
/// something it depends on changed (<see cref="SetVerticesDirty"/>). The mesh is populated by
/// <see cref="OnPopulateMesh"/> (or taken from a <see cref="CanvasRenderer"/> mesh on the same
/// object) and then passed through the mesh modifiers on the same object.
/// </summary>
public abstract class Graphic : Component
{
    // Working state, never authored or copied: a copy builds its own mesh.
    [NonSerialized] private readonly VertexHelper _mesh = new();
    [NonSerialized] private bool _verticesDirty = true;
    [NonSerialized] internal DrawItem? drawItem;
    [NonSerialized] internal int meshVersion;
    [NonSerialized] internal bool queuedForDraw;
    // Where the drawer's last walk listed it for the pointer.
    [NonSerialized] internal int hitIndex, hitWalk = -1;

    [SerializeField("color")] private Color _color = Color.white;
    public bool raycastTarget = true;

    /// <summary>The colour every vertex of the mesh is multiplied by.</summary>
    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>The nearest canvas at or above this element, or null.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The texture the mesh samples; a plain white one when the graphic has none.</summary>
    public virtual Texture2D mainTexture => Texture2D.whiteTexture;

    /// <summary>The mesh as last rebuilt (valid after <see cref="Rebuild"/>).</summary>
    public VertexHelper mesh => _mesh;

    public bool verticesDirty => _verticesDirty;

    /// <summary>Marks the mesh changed: it is rebuilt before the next draw.</summary>
    public virtual void SetVerticesDirty()
    {
        _verticesDirty = true;
        // A world's drawer marks the rectangle for its walk when it walks (none when it rebuilds
        // the mesh in place), instead of every call reaching into the rectangle and its parents.
        var world = gameObject?.World;
        if (world != null) world.CanvasDrawer.GraphicChanged(this);
        else (gameObject?.transform as RectTransform)?.MarkDrawDirty();
    }

    /// <summary>
    /// Marks the mesh changed for the canvas drawer's walk that found the rectangle's new size
    /// and rebuilds it right away: no marks for later walks or rebuilds in place.
    /// </summary>
    internal void SetVerticesDirtyForNewSize() => _verticesDirty = true;

    /// <summary>Marks the layout this graphic is part of: its sizes for the layout changed.</summary>
    public virtual void SetLayoutDirty() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);

    /// <summary>Tells the world's canvas drawer that the next frame draws something else.</summary>
    protected void MarkDrawChanged()
    {
        (gameObject?.transform as RectTransform)?.MarkDrawDirty();
        gameObject?.World?.CanvasDrawer.MarkChanged();
    }

    protected internal override void OnEnable()
    {
        _verticesDirty = true;
        MarkDrawChanged();
        SetLayoutDirty();
    }

    protected internal override void OnDisable()
    {
        MarkDrawChanged();
        SetLayoutDirty();
    }

    /// <summary>
    /// Told where the canvas drawer places the rebuilt mesh (local units to screen pixels);
    /// true when that calls for a new mesh, now marked changed.
    /// </summary>
    internal virtual bool PlacedAt(in Matrix4x4 world) => false;

    /// <summary>Whether the mesh is laid out on whole screen pixels from its origin, which is then put on a whole pixel.</summary>
    internal virtual bool snapsToPixels => false;

    /// <summary>Rebuilds the mesh when it is marked changed; true when it was rebuilt.</summary>
    public bool Rebuild()
    {
        if (!_verticesDirty) return false;
        _verticesDirty = false;
        meshVersion++;
        _mesh.Clear();
        var custom = GetComponent<CanvasRenderer>();
        if (custom != null && custom.enabled && custom.hasMesh) custom.PopulateMesh(_mesh, _color);
        else OnPopulateMesh(_mesh);
        foreach (var c in gameObject.components)
            if (c is IMeshModifier m && c != this && c.enabled && !c.destroyed)
                m.ModifyMesh(_mesh);
        return true;
    }

    /// <summary>Fills the mesh: by default the layout rectangle as one quad in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? new Rect(0, 0, 0, 0);
        AddQuad(vh, r.min, r.max, new Vector2(0, 0), new Vector2(1, 1), _color);
    }

    /// <summary>Adds an axis-aligned quad from <paramref name="min"/> to <paramref name="max"/> with the given texture corners.</summary>
    protected static void AddQuad(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        int start = vh.currentVertCount;
        vh.AddVert(new Vector3(min.X, min.Y, 0), color, new Vector2(uvMin.X, uvMin.Y));
        vh.AddVert(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, max.Y, 0), color, new Vector2(uvMax.X, uvMax.Y));
        vh.AddVert(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y));
        vh.AddTriangle(start, start + 1, start + 2);
        vh.AddTriangle(start + 2, start + 3, start);
    }
}
