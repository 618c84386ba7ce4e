using System.Numerics;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Draws the graphic on the same object as a grid of <see cref="sizeInterval"/> × <see cref="sizeInterval"/>
/// cells over its rectangle whose vertices wobble with time (by up to <see cref="x_disturbance"/>
/// and <see cref="y_disturbance"/> units), through the object's canvas renderer.
/// </summary>
public sealed class MeshTest : Component
{
    public Vector2[]? uv;
    /// <summary>Grid cells per side.</summary>
    public int sizeInterval = 10;
    public float x_disturbance = 1f;
    public float y_disturbance = 1f;
    /// <summary>Cell size, measured from the rectangle on the first frame.</summary>
    public float xInterval;
    public float yInterval;

    // Working state, never authored or copied: a copy builds its own grid on its first frame.
    [NonSerialized] public Mesh? _mesh;
    [NonSerialized] public Vector3[]? baseVertices;
    [NonSerialized] public Vector3[]? currentVertives;
    [NonSerialized] public int[]? angles;
    [NonSerialized] private Vector2 _origin;
    [NonSerialized] private CanvasRenderer? _renderer;

    protected override void Start()
    {
        int n = sizeInterval;
        if (transform is not RectTransform rt || n <= 0)
        {
            EngineLog.Error($"MeshTest on '{gameObject.name}': {(n <= 0 ? $"sizeInterval must be at least 1, not {n}" : "the object has no layout rectangle")}; no grid is drawn", this);
            return;
        }
        var r = rt.rect;
        xInterval = r.width / n;
        yInterval = r.height / n;
        // The grid covers the rectangle whatever its pivot (mesh positions count from the pivot).
        _origin = r.min;
        var shown = ShownPart();
        int side = n + 1;
        baseVertices = new Vector3[side * side];
        currentVertives = new Vector3[side * side];
        uv = new Vector2[side * side];
        for (int i = 0; i <= n; i++)
            for (int j = 0; j <= n; j++)
            {
                baseVertices[i * side + j] = new Vector3(_origin.X + i * xInterval, _origin.Y + j * yInterval, 0);
                uv[i * side + j] = new Vector2(shown.xMin + shown.width * i / n, shown.yMin + shown.height * j / n);
            }
        // Cell by cell up each column: its lower left, upper left, upper right and lower right
        // corners as two triangles; the base skips the column's top vertex between columns.
        angles = new int[6 * n * n];
        for (int k = 0, b = 0, t = 0; k < n * n; k++, b++)
        {
            if (k != 0 && k % n == 0) b++;
            angles[t++] = b;
            angles[t++] = b + 1;
            angles[t++] = b + n + 2;
            angles[t++] = b + n + 2;
            angles[t++] = b + n + 1;
            angles[t++] = b;
        }
        _mesh = new Mesh { name = gameObject.name + " (grid)" };
        _mesh.vertices = baseVertices;
        _mesh.triangles = angles;
        _mesh.uv = uv;
        _renderer = GetComponent<CanvasRenderer>() ?? AddComponent<CanvasRenderer>();
    }

    // The part of the texture the graphic shows: a packed sprite's place on its atlas page, a
    // raw image's UV rectangle; otherwise all of it.
    private Rect ShownPart()
    {
        if (GetComponent<Image>() is { sprite: { texture: { } page } sprite } && page.width > 0 && page.height > 0)
        {
            var t = sprite.textureRect;
            return new Rect(t.xMin / page.width, t.yMin / page.height, t.width / page.width, t.height / page.height);
        }
        return GetComponent<RawImage>()?.uvRect ?? new Rect(0, 0, 1, 1);
    }

    protected override void LateUpdate()
    {
        if (_mesh == null || baseVertices == null || currentVertives == null || angles == null || uv == null || _renderer == null) return;
        float t = 2f * (float)(World.Current?.Time ?? 0);
        for (int v = 0; v < baseVertices.Length; v++)
        {
            float s = MathF.Sin(t + v);
            var p = baseVertices[v];
            currentVertives[v] = new Vector3(p.X - x_disturbance * s, p.Y + y_disturbance * s, p.Z);
        }
        _mesh.vertices = currentVertives;
        _mesh.triangles = angles;
        _mesh.uv = uv;
        _renderer.SetMesh(_mesh);
    }

    protected override void OnDestroy()
    {
        if (_renderer != null && _renderer.IsAlive()) _renderer.Clear();
        if (_mesh != null) DestroyImmediate(_mesh);
        _mesh = null;
    }
}
