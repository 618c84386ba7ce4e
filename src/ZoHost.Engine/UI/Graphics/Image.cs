using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A UI image: a sprite drawn simple (optionally keeping its aspect), sliced by its border,
/// tiled, or filled (the fill shows <see cref="fillAmount"/> of it). Without a sprite it is a
/// plain rectangle in its colour. Every setting change rebuilds the mesh. As a layout element
/// its preferred size is its sprite's native size (sliced and tiled: the border, the least
/// they show whole).
/// </summary>
public partial class Image : Graphic, ILayoutElement
{
    public enum Type { Simple, Sliced, Tiled, Filled }

    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

    // Field names are the ones object files use: "sprite", "m_Type" (where "type" names the
    // component), "m_FillAmount"...
    [SerializeField("sprite")] private Sprite? _sprite;
    [SerializeField("m_Type")] private Type _type = Type.Simple;
    [SerializeField("fillMethod")] private FillMethod _fillMethod = FillMethod.Horizontal;
    [SerializeField("fillOrigin")] private int _fillOrigin;
    [SerializeField("fillClockwise")] private bool _fillClockwise = true;
    [SerializeField("fillCenter")] private bool _fillCenter = true;
    [SerializeField("preserveAspect")] private bool _preserveAspect;
    [SerializeField("m_FillAmount")] private float _fillAmount = 1f;
    [SerializeField("pixelsPerUnitMultiplier")] private float _pixelsPerUnitMultiplier = 1f;

    // The canvas's reference pixels per unit as last seen, for images outside any canvas.
    [NonSerialized] private float _referencePixelsPerUnit = 100f;

    /// <summary>The sprite shown; templates set it as {"bundle": ..., "asset": ...}.</summary>
    public Sprite? sprite { get => _sprite; set => SetSized(ref _sprite, value); }

    public Type type { get => _type; set => SetSized(ref _type, value); }

    public FillMethod fillMethod { get => _fillMethod; set => Set(ref _fillMethod, value); }

    /// <summary>
    /// Where a fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial 90:
    /// the corner 0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right. Radial 180 and 360:
    /// the edge 0 bottom, 1 left, 2 top, 3 right (360 turns from the centre towards it).
    /// </summary>
    public int fillOrigin { get => _fillOrigin; set => Set(ref _fillOrigin, value); }

    public bool fillClockwise { get => _fillClockwise; set => Set(ref _fillClockwise, value); }

    /// <summary>Whether a sliced or tiled image draws its middle part.</summary>
    public bool fillCenter { get => _fillCenter; set => Set(ref _fillCenter, value); }

    public bool preserveAspect { get => _preserveAspect; set => Set(ref _preserveAspect, value); }

    /// <summary>The shown fraction of a filled image, kept in 0..1.</summary>
    public float fillAmount { get => _fillAmount; set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }

    public float pixelsPerUnitMultiplier { get => _pixelsPerUnitMultiplier; set => SetSized(ref _pixelsPerUnitMultiplier, Math.Max(0.01f, value)); }

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public float preferredWidth => PreferredSize(0);

    public float preferredHeight => PreferredSize(1);

    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    private float PreferredSize(int axis)
    {
        if (_sprite == null) return 0;
        if (_type is Type.Sliced or Type.Tiled)
        {
            var b = _sprite.border;
            return (axis == 0 ? b.X + b.Z : b.Y + b.W) / (pixelsPerUnit * _pixelsPerUnitMultiplier);
        }
        return (axis == 0 ? _sprite.rect.width : _sprite.rect.height) / pixelsPerUnit;
    }

    public override Texture2D mainTexture => _sprite?.texture ?? Texture2D.whiteTexture;

    public bool hasBorder => _sprite != null && _sprite.border != Vector4.Zero;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float pixelsPerUnit
    {
        get
        {
            var c = canvas;
            if (c != null) _referencePixelsPerUnit = c.referencePixelsPerUnit;
            float spritePpu = _sprite?.pixelsPerUnit ?? 100f;
            return spritePpu / _referencePixelsPerUnit;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixels (anchors collapsed to the lower one); no sprite, no change.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null || rectTransform is not { } rt) return;
        float k = pixelsPerUnit;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(_sprite.rect.width / k, _sprite.rect.height / k);
        SetVerticesDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    // Settings the preferred size depends on.
    private void SetSized<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? new Rect(0, 0, 0, 0);
        if (_sprite == null && _type != Type.Filled)
        {
            AddQuad(vh, r.min, r.max, Vector2.Zero, Vector2.One, color);
            return;
        }
        switch (_type)
        {
            case Type.Sliced when hasBorder: AddSliced(vh, r); break;
            case Type.Tiled: AddTiled(vh, r); break;
            case Type.Filled: AddFilled(vh, r); break;
            default: AddQuad(vh, Aspect(r).min, Aspect(r).max, UvMin, UvMax, color); break;
        }
    }

    // The sprite's corners in its texture (an atlas page for a packed one), 0..1.
    private Vector2 UvMin => _sprite == null ? Vector2.Zero
        : new Vector2(_sprite.textureRect.xMin / _sprite.texture.width, _sprite.textureRect.yMin / _sprite.texture.height);

    private Vector2 UvMax => _sprite == null ? Vector2.One
        : new Vector2(_sprite.textureRect.xMax / _sprite.texture.width, _sprite.textureRect.yMax / _sprite.texture.height);

    /// <summary>The rectangle shrunk to the sprite's aspect when asked, placed by the pivot.</summary>
    private Rect Aspect(Rect r)
    {
        if (!_preserveAspect || _sprite == null || r.width <= 0 || r.height <= 0) return r;
        float spriteRatio = _sprite.rect.width / _sprite.rect.height;
        var pivot = rectTransform!.pivot;
        if (spriteRatio > r.width / r.height)
        {
            float h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.Y, r.width, h);
        }
        float w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.X, r.y, w, r.height);
    }

    /// <summary>The border in canvas units (left, bottom, right, top), shrunk to fit the rectangle when it is too small.</summary>
    private Vector4 AdjustedBorder(Rect r)
    {
        var b = _sprite!.border / (pixelsPerUnit * _pixelsPerUnitMultiplier);
        float w = b.X + b.Z, h = b.Y + b.W;
        if (w > r.width && w > 0) { float k = r.width / w; b.X *= k; b.Z *= k; }
        if (h > r.height && h > 0) { float k = r.height / h; b.Y *= k; b.W *= k; }
        return b;
    }

    /// <summary>The border as fractions of the texture (left, bottom, right, top).</summary>
    private Vector4 UvBorder => new(
        _sprite!.border.X / _sprite.texture.width, _sprite.border.Y / _sprite.texture.height,
        _sprite.border.Z / _sprite.texture.width, _sprite.border.W / _sprite.texture.height);

    private void AddSliced(VertexHelper vh, Rect r)
    {
        var b = AdjustedBorder(r);
        var ub = UvBorder;
        Vector2 u0 = UvMin, u1 = UvMax;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.X, r.xMax - b.Z, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.Y, r.yMax - b.W, r.yMax };
        Span<float> us = stackalloc float[] { u0.X, u0.X + ub.X, u1.X - ub.Z, u1.X };
        Span<float> vs = stackalloc float[] { u0.Y, u0.Y + ub.Y, u1.Y - ub.W, u1.Y };
        // A 4×4 grid of shared corners; nine cells (eight without the middle).
        int start = vh.currentVertCount;
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                vh.AddVert(new Vector3(xs[x], ys[y], 0), color, new Vector2(us[x], vs[y]));
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !_fillCenter) continue;
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                int bl = start + y * 4 + x;
                vh.AddTriangle(bl, bl + 4, bl + 5);
                vh.AddTriangle(bl + 5, bl + 1, bl);
            }
    }

    // Tiles beyond this many quads grow instead, so a tiny tile on a huge rectangle stays drawable.
    private const int MaxTiles = 16384;

    private void AddTiled(VertexHelper vh, Rect r)
    {
        if (_sprite == null) return;
        Vector4 b = hasBorder ? AdjustedBorder(r) : Vector4.Zero;
        Vector4 ub = hasBorder ? UvBorder : Vector4.Zero;
        Vector2 u0 = UvMin, u1 = UvMax;
        float scale = pixelsPerUnit * _pixelsPerUnitMultiplier;
        // One tile is the sprite's inner part (inside the border) at its size in canvas units.
        float tileW = (_sprite.rect.width - _sprite.border.X - _sprite.border.Z) / scale;
        float tileH = (_sprite.rect.height - _sprite.border.Y - _sprite.border.W) / scale;
        float innerW = r.width - b.X - b.Z, innerH = r.height - b.Y - b.W;
        if (tileW <= 0 || tileH <= 0 || innerW <= 0 || innerH <= 0) return;
        float tiles = MathF.Ceiling(innerW / tileW) * MathF.Ceiling(innerH / tileH);
        if (tiles > MaxTiles)
        {
            float grow = MathF.Sqrt(tiles / MaxTiles);
            tileW *= grow;
            tileH *= grow;
        }
        var x = new Segments(r.xMin, r.xMax, b.X, b.Z, tileW, u0.X, u1.X, ub.X, ub.Z);
        var y = new Segments(r.yMin, r.yMax, b.Y, b.W, tileH, u0.Y, u1.Y, ub.Y, ub.W);
        for (int j = 0; j < y.count; j++)
            for (int i = 0; i < x.count; i++)
            {
                bool middle = x.IsMiddle(i) && y.IsMiddle(j);
                if (middle && !_fillCenter) continue;
                x.Get(i, out float x0, out float x1, out float s0, out float s1);
                y.Get(j, out float y0, out float y1, out float t0, out float t1);
                if (x1 <= x0 || y1 <= y0) continue;
                AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(s0, t0), new Vector2(s1, t1), color);
            }
    }

    /// <summary>
    /// Cuts one axis of a tiled image: the low border, whole tiles and a last part tile, the
    /// high border; each piece with its texture span.
    /// </summary>
    private readonly struct Segments
    {
        private readonly float _min, _max, _lo, _hi, _tile, _u0, _u1, _ulo, _uhi;
        private readonly int _tiles;
        public readonly int count;

        public Segments(float min, float max, float lo, float hi, float tile, float u0, float u1, float ulo, float uhi)
        {
            (_min, _max, _lo, _hi, _tile, _u0, _u1, _ulo, _uhi) = (min, max, lo, hi, tile, u0, u1, ulo, uhi);
            _tiles = (int)MathF.Ceiling((max - min - lo - hi) / tile - 1e-4f);
            count = _tiles + 2;
        }

        public bool IsMiddle(int i) => i > 0 && i <= _tiles;

        public void Get(int i, out float a, out float b, out float ua, out float ub)
        {
            if (i == 0) { a = _min; b = _min + _lo; ua = _u0; ub = _u0 + _ulo; return; }
            if (i == count - 1) { a = _max - _hi; b = _max; ua = _u1 - _uhi; ub = _u1; return; }
            float innerEnd = _max - _hi;
            a = _min + _lo + (i - 1) * _tile;
            b = Math.Min(a + _tile, innerEnd);
            ua = _u0 + _ulo;
            ub = ua + (_u1 - _uhi - ua) * ((b - a) / _tile);
        }
    }
}
