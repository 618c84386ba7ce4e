using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// A small known frame, 160×120 over a blue clear colour: a half-transparent red quad, a
/// bilinear texture whose opaque green middle fades into transparent white edges, a point-sampled
/// repeating checker, and a yellow quad clipped to a smaller rectangle.
/// </summary>
public static class TestScene
{
    public const int Width = 160, Height = 120;

    public static readonly RectInt Screen = new(0, 0, Width, Height);
    public static readonly RectInt Clip = new(120, 20, 20, 20);

    public static Texture2D GreenWithClearEdges()
    {
        var t = new Texture2D(4, 4) { name = "green", filterMode = FilterMode.Bilinear };
        var pixels = new Color[16];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                pixels[y * 4 + x] = x is 1 or 2 && y is 1 or 2 ? new Color(0, 1, 0, 1) : new Color(1, 1, 1, 0);
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    public static Texture2D Checker()
    {
        var t = new Texture2D(2, 2) { name = "checker", filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Repeat };
        t.SetPixels([Color.white, Color.black, Color.black, Color.white]);
        t.Apply();
        return t;
    }

    public static DrawList Build(Texture2D green, Texture2D checker)
    {
        var list = new DrawList { clearColor = new Color(0, 0, 1, 1) };
        list.Begin(Width, Height);
        Quad(list, Texture2D.whiteTexture, Screen, 10, 10, 40, 40, 0, 1, new Color(1, 0, 0, 0.5f));
        Quad(list, green, Screen, 60, 10, 40, 40, 0, 1, Color.white);
        Quad(list, checker, Screen, 10, 60, 40, 40, 0, 2, Color.white);
        Quad(list, Texture2D.whiteTexture, Clip, 110, 10, 40, 40, 0, 1, new Color(1, 1, 0, 1));
        list.End();
        return list;
    }

    /// <summary>One quad as its own batch: uv from <paramref name="uv0"/> to <paramref name="uv1"/> on both axes.</summary>
    public static void Quad(DrawList list, Texture2D texture, RectInt clip, float x, float y, float w, float h, float uv0, float uv1, Color color)
    {
        int first = list.vertexCount;
        int start = list.indexCount;
        uint c = DrawVertex.Premultiply(color);
        var v = list.AddVertices(4);
        v[0] = new DrawVertex(new Vector2(x, y), new Vector2(uv0, uv0), c);
        v[1] = new DrawVertex(new Vector2(x + w, y), new Vector2(uv1, uv0), c);
        v[2] = new DrawVertex(new Vector2(x + w, y + h), new Vector2(uv1, uv1), c);
        v[3] = new DrawVertex(new Vector2(x, y + h), new Vector2(uv0, uv1), c);
        var i = list.AddIndices(6);
        i[0] = first; i[1] = first + 1; i[2] = first + 2;
        i[3] = first; i[4] = first + 2; i[5] = first + 3;
        list.AddBatch(new DrawBatch(texture, clip, start, 6));
    }
}
