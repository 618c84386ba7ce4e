using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// Frames drawn one after another into the same back buffer, 160×120: an opaque red rectangle
/// over the whole screen (nothing of the clear colour shows), then an opaque white one (the
/// window's first frames: one drawn with no clear before it would not show), then over a blue
/// clear colour two opaque green triangles that are both the same half of the screen, then a
/// half-transparent green rectangle over the whole screen. Where the later frames leave the clear
/// colour to show, the red and white of the first must not. Then four batches: a yellow square, a
/// rectangle over the whole screen in a texture of its own, opaque, a green square on top and a
/// transparent black square over it; then the same list once that texture has been rewritten in
/// place half-transparent, so the yellow square shows through it. Then a yellow square under a
/// rectangle over the whole screen drawing the opaque left half of a bilinear texture whose right
/// half is transparent; the same with its uvs reaching one texel into the right half; the left half
/// of such a texture set to repeat (sampling at the screen's left edge reaches over to the
/// transparent right edge); and the whole texture after its pixels were made opaque throughout but
/// not applied, which the window still draws as last applied (see <see cref="LastAsApplied"/>).
/// Each frame is a step that returns its list (the sixth and the last change a texture first): call them in order.
/// </summary>
public static class CoverScene
{
    public const int Width = 160, Height = 120;

    /// <summary>
    /// The GPU renderer's draw calls for each frame: the yellow square is left out only under an
    /// opaque cover, the transparent black square always.
    /// </summary>
    public static readonly int[] DrawCalls = [1, 1, 1, 1, 2, 3, 1, 2, 2, 2];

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
        Add(layered, Texture2D.whiteTexture, new Color(0, 0, 0, 0), Square(90));
        layered.End();
        var halves = Halves();
        return
        [
            () => Frame(Color.red, whole),
            () => Frame(Color.white, whole),
            () => Frame(Color.green, [(0, 0), (Width, 0), (Width, Height), (Width, Height), (0, 0), (Width, 0)]),
            () => Frame(new Color(0, 1, 0, 0.5f), whole),
            () => layered,
            () =>
            {
                Paint(cover, 0.5f);
                return layered;
            },
            // Bilinear sampling reaches half a texel past the uvs: up to u = 0.25 only opaque texels.
            () => OverHalves(halves, 0.25f),
            () => OverHalves(halves, 0.5f),
            () =>
            {
                var repeating = Halves();
                repeating.wrapMode = TextureWrapMode.Repeat;
                return OverHalves(repeating, 0.25f);
            },
            () =>
            {
                halves.SetPixels(Enumerable.Repeat(new Color(1, 0.5f, 0, 1), 4).ToArray());
                return OverHalves(halves, 1);
            },
        ];
    }

    /// <summary>A list of <paramref name="quads"/> small white squares in a row over the clear colour.</summary>
    public static DrawList Squares(int quads)
    {
        var list = new DrawList { clearColor = new Color(0, 0, 1, 1) };
        list.Begin(Width, Height);
        for (int i = 0; i < quads; i++) Add(list, Texture2D.whiteTexture, Color.white, Square(i % 100));
        list.End();
        return list;
    }

    /// <summary>The last frame as it is drawn: with the texture's pixels as they were last applied.</summary>
    public static DrawList LastAsApplied() => OverHalves(Halves(), 1);

    /// <summary>Four texels a row, opaque orange on the left and transparent on the right.</summary>
    private static Texture2D Halves()
    {
        var halves = new Texture2D(4, 1) { name = "halves", filterMode = FilterMode.Bilinear };
        halves.SetPixels([new Color(1, 0.5f, 0, 1), new Color(1, 0.5f, 0, 1), new Color(0, 0, 0, 0), new Color(0, 0, 0, 0)]);
        halves.Apply();
        return halves;
    }

    private static DrawList OverHalves(Texture2D halves, float u)
    {
        var list = new DrawList { clearColor = new Color(0, 0, 1, 1) };
        list.Begin(Width, Height);
        Add(list, Texture2D.whiteTexture, Color.yellow, Square(20));
        Add(list, halves, Color.white, [(0, 0), (Width, 0), (Width, Height), (0, 0), (Width, Height), (0, Height)],
            [(0, 0), (u, 0), (u, 1), (0, 0), (u, 1), (0, 1)]);
        list.End();
        return list;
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

    private static void Add(DrawList list, Texture2D texture, Color color, (float x, float y)[] corners, (float u, float v)[]? uvs = null)
    {
        int first = list.vertexCount, start = list.indexCount;
        var v = list.AddVertices(corners.Length);
        uint c = DrawVertex.Premultiply(color);
        for (int i = 0; i < corners.Length; i++)
        {
            var uv = uvs == null ? new Vector2(0.5f, 0.5f) : new Vector2(uvs[i].u, uvs[i].v);
            v[i] = new DrawVertex(new Vector2(corners[i].x, corners[i].y), uv, c);
        }
        var indices = list.AddIndices(corners.Length);
        for (int i = 0; i < corners.Length; i++) indices[i] = first + i;
        list.AddBatch(new DrawBatch(texture, new RectInt(0, 0, Width, Height), start, corners.Length));
    }
}
