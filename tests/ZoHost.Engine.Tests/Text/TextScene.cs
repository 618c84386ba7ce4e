using System.Numerics;

namespace ZoHost.Engine.Tests.Texts;

/// <summary>
/// A world with one canvas for text tests. Texts are set in DejaVu Sans; the engine-wide
/// fallback list holds the Debian system fonts (DejaVu Sans, then the CJK Droid Sans Fallback).
/// Each scene makes its own text font, so its glyph atlas starts empty.
/// </summary>
internal sealed class TextScene : IDisposable
{
    public const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string DroidPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    private static readonly byte[] DejaVuBytes = File.ReadAllBytes(DejaVuPath);
    private static readonly byte[] DroidBytes = File.ReadAllBytes(DroidPath);
    private static readonly Font SystemDejaVu = new("DejaVuSans", DejaVuBytes);

    /// <summary>The CJK fallback font (shared: its face is only read).</summary>
    public static readonly Font Droid = new("DroidSansFallbackFull", DroidBytes);

    private readonly World _world = new();

    public TextScene(float scaleFactor = 1f)
    {
        Font.fallbackFonts.Clear();
        Font.fallbackFonts.Add(SystemDejaVu);
        Font.fallbackFonts.Add(Droid);
        var root = new GameObject("Canvas", rect: true);
        canvas = root.AddComponent<Canvas>();
        canvas.scaleFactor = scaleFactor;
        font = new Font("DejaVuSans", DejaVuBytes);
    }

    public World world => _world;

    public Canvas canvas { get; }
    public Font font { get; }

    /// <summary>A text on the canvas in a rectangle of the given size (pivot in the middle), its mesh built.</summary>
    public Text Label(string text, float width = 400, float height = 200, Action<Text>? setup = null)
    {
        var go = new GameObject("Label", rect: true);
        go.transform.SetParent(canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(width, height);
        var t = go.AddComponent<Text>();
        t.font = font;
        t.fontSize = 20;
        t.text = text;
        setup?.Invoke(t);
        t.Rebuild();
        return t;
    }

    /// <summary>The corners (min, max) of quad q of a mesh.</summary>
    public static (Vector2 min, Vector2 max) Quad(VertexHelper mesh, int q)
    {
        var v = mesh.vertices;
        var a = v[q * 4].position;
        var b = v[q * 4 + 2].position;
        return (new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }

    /// <summary>The summed coverage of the atlas texels quad q samples.</summary>
    public static float Ink(Text t, int q)
    {
        var tex = t.mainTexture;
        var v = t.mesh.vertices;
        int x0 = (int)MathF.Round(v[q * 4].uv0.X * tex.width), y0 = (int)MathF.Round(v[q * 4].uv0.Y * tex.height);
        int x1 = (int)MathF.Round(v[q * 4 + 2].uv0.X * tex.width), y1 = (int)MathF.Round(v[q * 4 + 2].uv0.Y * tex.height);
        float sum = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++) sum += tex.GetPixel(x, y).a;
        return sum;
    }

    public static int QuadCount(VertexHelper mesh) => mesh.currentVertCount / 4;

    public void Dispose()
    {
        Font.fallbackFonts.Clear();
        _world.Dispose();
    }
}
