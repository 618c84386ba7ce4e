using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// Frames drawn one after another into the same back buffer, 160×120: an opaque red rectangle
/// over the whole screen (nothing of the clear colour shows), then over a blue clear colour two
/// opaque green triangles that are both the same half of the screen, then a half-transparent green
/// rectangle over the whole screen. Where the later frames leave the clear colour to show, the red
/// of the first must not. Then three batches: a yellow square, a rectangle over the whole screen
/// in a texture of its own, opaque, and a green square on top; then the same list once that
/// texture has been rewritten in place half-transparent, so the yellow square shows through it.
/// Each frame is a step that returns its list (the last rewrites the texture first): call them in order.
/// </summary>
public static class CoverScene
{
    public const int Width = 160, Height = 120;

    /// <summary>The GPU renderer's draw calls for each frame: the yellow square is left out only under the opaque cover.</summary>
    public static readonly int[] DrawCalls = [1, 1, 1, 2, 3];

    public static Func<DrawList>[] Frames()
    {
        (float, float)[] whole = [(0, 0), (Width, 0), (Width, Height), (0, 0), (Width, Height), (0, Height)];
        var cover = new Texture2D(2, 2) { name = "cover", filterMode = FilterMode.Point };
        Paint(cover, 1);
        var layered = new DrawList { clearColor = new Color(0, 0, 1, 1) };
        layered.Begin(Width, Height);
        Add(layered, Texture2D.whiteTexture, Color.yellow, Square(20));
        Add(layered, cover, Color.white, whole);
        Add(layered, Texture2D.whiteTexture, Color.green, Square(100));
        layered.End();
        return
        [
            () => Frame(Color.red, whole),
            () => Frame(Color.green, [(0, 0), (Width, 0), (Width, Height), (Width, Height), (0, 0), (Width, 0)]),
            () => Frame(new Color(0, 1, 0, 0.5f), whole),
            () => layered,
            () =>
            {
                Paint(cover, 0.5f);
                return layered;
            },
        ];
    }

    private static void Paint(Texture2D texture, float alpha)
    {
        texture.SetPixels(Enumerable.Repeat(new Color(0.4f, 0.2f, 0.6f, alpha), 4).ToArray());
        texture.Apply();
    }

    private static (float, float)[] Square(float x) => [(x, 40), (x + 40, 40), (x + 40, 80), (x, 40), (x + 40, 80), (x, 80)];

    private static DrawList Frame(Color color, (float x, float y)[] corners)
    {
        var list = new DrawList { clearColor = new Color(0, 0, 1, 1) };
        list.Begin(Width, Height);
        Add(list, Texture2D.whiteTexture, color, corners);
        list.End();
        return list;
    }

    private static void Add(DrawList list, Texture2D texture, Color color, (float x, float y)[] corners)
    {
        int first = list.vertexCount, start = list.indexCount;
        var v = list.AddVertices(corners.Length);
        uint c = DrawVertex.Premultiply(color);
        for (int i = 0; i < corners.Length; i++)
            v[i] = new DrawVertex(new Vector2(corners[i].x, corners[i].y), new Vector2(0.5f, 0.5f), c);
        var indices = list.AddIndices(corners.Length);
        for (int i = 0; i < corners.Length; i++) indices[i] = first + i;
        list.AddBatch(new DrawBatch(texture, new RectInt(0, 0, Width, Height), start, corners.Length));
    }
}
