using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.SpriteBatchBench;

/// <summary>
/// The measured picture: 1,000 rows, each an icon (16×16) followed by a label of 20 glyphs
/// (7×11 cells of a glyph atlas), spread over a 1280×720 screen. Two textures alternate row by
/// row as a UI's icon atlas and font atlas do; the one-atlas layout takes both from one texture.
/// </summary>
public sealed class QuadScene
{
    public const int Width = 1280, Height = 720;
    public const int Rows = 1000, GlyphsPerLabel = 20;
    public const int IconSize = 16, GlyphWidth = 7, GlyphHeight = 11;

    /// <summary>One quad: where (pixels, y down from the top as SpriteBatch takes it) and which texture pixels.</summary>
    public readonly record struct Quad(int texture, int x, int y, int w, int h, int u, int v, int uw, int vh);

    public QuadScene(bool oneAtlas)
    {
        // Icon atlas: a 64×64 texture of 16 round icons; glyph atlas: 128×128 of 7×11 glyph-like cells.
        Icons = Texture("icons", 64, 64, (x, y) =>
        {
            float dx = x % 16 - 7.5f, dy = y % 16 - 7.5f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return new Color((x / 16) / 4f, (y / 16) / 4f, 1f, Math.Clamp(8 - d, 0, 1));
        });
        Glyphs = Texture("glyphs", 128, 128, (x, y) =>
        {
            int cell = x / GlyphWidth + y / GlyphHeight * 18;
            bool ink = ((x % GlyphWidth) * 3 + (y % GlyphHeight) + cell) % 4 < 2 && x % GlyphWidth < 6 && y % GlyphHeight < 10;
            return new Color(1, 1, 1, ink ? 1 : 0);
        });
        // The one-atlas layout: icons in the left half, glyphs in the right half of one texture.
        Atlas = Texture("atlas", 192, 128, (x, y) => x < 64 ? (y < 64 ? Icons.GetPixel(x, 63 - y) : Color.clear) : Glyphs.GetPixel(x - 64, 127 - y));

        for (int row = 0; row < Rows; row++)
        {
            int column = row / 60, line = row % 60;
            int x = column * 75 % (Width - 180), y = line * 12;
            int icon = row % 16;
            Quads.Add(new Quad(oneAtlas ? 2 : 0, x, y, IconSize, IconSize, icon % 4 * 16, icon / 4 * 16, IconSize, IconSize));
            for (int g = 0; g < GlyphsPerLabel; g++)
            {
                int glyph = (row * 7 + g * 3) % 198;
                int gu = glyph % 18 * GlyphWidth, gv = glyph / 18 * GlyphHeight;
                Quads.Add(new Quad(oneAtlas ? 2 : 1, x + IconSize + 2 + g * GlyphWidth, y + 2, GlyphWidth, GlyphHeight,
                    (oneAtlas ? 64 : 0) + gu, gv, GlyphWidth, GlyphHeight));
            }
        }
    }

    public Texture2D Icons { get; }
    public Texture2D Glyphs { get; }
    public Texture2D Atlas { get; }
    public Texture2D[] Textures => [Icons, Glyphs, Atlas];
    public List<Quad> Quads { get; } = new();

    /// <summary>The same quads as a draw list (y up), one batch per run of quads with the same texture.</summary>
    public DrawList ToDrawList()
    {
        var list = new DrawList { clearColor = new Color(0.1f, 0.1f, 0.15f, 1) };
        list.Begin(Width, Height);
        var textures = Textures;
        int batchStart = 0, batchTexture = -1;
        uint white = DrawVertex.Premultiply(Color.white);
        var screen = new RectInt(0, 0, Width, Height);
        foreach (var q in Quads)
        {
            if (q.texture != batchTexture)
            {
                if (batchTexture >= 0) list.AddBatch(new DrawBatch(textures[batchTexture], screen, batchStart, list.indexCount - batchStart));
                batchTexture = q.texture;
                batchStart = list.indexCount;
            }
            var t = textures[q.texture];
            float x0 = q.x, x1 = q.x + q.w, y1 = Height - q.y, y0 = y1 - q.h;
            // Texture rows are stored bottom row first; the quad's top edge is the higher v.
            float u0 = q.u / (float)t.width, u1 = (q.u + q.uw) / (float)t.width;
            float v1 = 1 - q.v / (float)t.height, v0 = 1 - (q.v + q.vh) / (float)t.height;
            int first = list.vertexCount;
            var v = list.AddVertices(4);
            v[0] = new DrawVertex(new Vector2(x0, y0), new Vector2(u0, v0), white);
            v[1] = new DrawVertex(new Vector2(x1, y0), new Vector2(u1, v0), white);
            v[2] = new DrawVertex(new Vector2(x1, y1), new Vector2(u1, v1), white);
            v[3] = new DrawVertex(new Vector2(x0, y1), new Vector2(u0, v1), white);
            var i = list.AddIndices(6);
            i[0] = first; i[1] = first + 1; i[2] = first + 2;
            i[3] = first; i[4] = first + 2; i[5] = first + 3;
        }
        if (batchTexture >= 0) list.AddBatch(new DrawBatch(textures[batchTexture], screen, batchStart, list.indexCount - batchStart));
        list.End();
        return list;
    }

    /// <summary>A texture from a function of (x, y) with y counted from the top, as image files and SpriteBatch count it.</summary>
    private static Texture2D Texture(string name, int w, int h, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(w, h) { name = name, filterMode = FilterMode.Point };
        var colors = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                colors[(h - 1 - y) * w + x] = pixel(x, y);
        t.SetPixels(colors);
        t.Apply();
        return t;
    }
}
