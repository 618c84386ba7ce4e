using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// What the canvas drawer keeps for one graphic between frames: its mesh placed on the
/// screen (premultiplied colours, canvas group alpha applied), its screen bounds, its batch
/// key (texture, clip and the shaped mask it is drawn within) and where it went into the draw
/// list last time.
/// </summary>
internal sealed class DrawItem
{
    public readonly Graphic graphic;
    public DrawVertex[] vertices = new DrawVertex[4];
    public int[] indices = new int[6];
    public int vertexCount, indexCount;
    public float xMin, yMin, xMax, yMax;
    public Texture2D? texture;
    public RectInt clip;
    public Mask? mask;

    // The inputs the placed vertices were made from.
    public int meshVersion = -1;
    public float alpha = -1;
    public Matrix4x4 world;

    /// <summary>Bounds, texture or clip differ from the last frame: the batch order must be worked out again.</summary>
    public bool orderChanged;

    // The sorting unit and the place in its hierarchy order the last walk gave it.
    public object? unit;
    public int unitIndex;

    // The item's place in the draw list as last filled.
    public int listFill = -1, listVertexStart, listIndexStart, listVertexCount, listIndexCount;
    // The drawer's placing step in which it was last written over its place in the list.
    public int writtenAt = -1;

    public DrawItem(Graphic graphic) => this.graphic = graphic;

    /// <summary>
    /// Places the graphic's mesh with <paramref name="world"/> (local canvas units to screen
    /// pixels); true when its screen box changed or it came to have vertices or none.
    /// </summary>
    public bool Place(in Matrix4x4 world, float groupAlpha)
    {
        int before = vertexCount;
        var mesh = graphic.mesh;
        var src = mesh.vertices;
        int n = src.Length;
        if (vertices.Length < n) vertices = new DrawVertex[Math.Max(n, vertices.Length * 2)];
        if (meshVersion != graphic.meshVersion)
        {
            var idx = mesh.indices;
            if (indices.Length < idx.Length) indices = new int[Math.Max(idx.Length, indices.Length * 2)];
            idx.CopyTo(indices);
            indexCount = idx.Length;
            meshVersion = graphic.meshVersion;
        }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Neighbouring vertices mostly share a colour; pack it once per run.
        Color last = default;
        uint packed = 0;
        bool havePacked = false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref src[i];
            var p = Vector3.Transform(v.position, world);
            if (!havePacked || v.color != last)
            {
                last = v.color;
                var c = v.color;
                c.a *= groupAlpha;
                packed = DrawVertex.Premultiply(c);
                havePacked = true;
            }
            vertices[i] = new DrawVertex(new Vector2(p.X, p.Y), v.uv0, packed);
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
        }
        if (n == 0) x0 = y0 = x1 = y1 = 0;
        bool boxChanged = x0 != xMin || y0 != yMin || x1 != xMax || y1 != yMax;
        if (boxChanged) orderChanged = true;
        (xMin, yMin, xMax, yMax) = (x0, y0, x1, y1);
        vertexCount = n;
        alpha = groupAlpha;
        this.world = world;
        return boxChanged || (before == 0) != (n == 0);
    }

    /// <summary>
    /// Whether the placed mesh covers <paramref name="p"/> (screen pixels) where its texture
    /// has at least <paramref name="cutoff"/> alpha.
    /// </summary>
    public bool Covers(Vector2 p, float cutoff)
    {
        if (p.X < xMin || p.X > xMax || p.Y < yMin || p.Y > yMax) return false;
        var tex = texture ?? Texture2D.whiteTexture;
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            ref readonly var a = ref vertices[indices[i]];
            ref readonly var b = ref vertices[indices[i + 1]];
            ref readonly var c = ref vertices[indices[i + 2]];
            float area = Cross(b.position - a.position, c.position - a.position);
            if (MathF.Abs(area) < 1e-9f) continue;
            float wa = Cross(b.position - p, c.position - p) / area;
            float wb = Cross(c.position - p, a.position - p) / area;
            float wc = 1 - wa - wb;
            if (wa < 0 || wb < 0 || wc < 0) continue;
            if (tex.AlphaAt(wa * a.uv + wb * b.uv + wc * c.uv) >= cutoff) return true;
        }
        return false;

        static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
    }

    public bool Overlaps(DrawItem o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public bool Overlaps(RectInt r) => r.xMax > xMin && r.x < xMax && r.yMax > yMin && r.y < yMax;
}
