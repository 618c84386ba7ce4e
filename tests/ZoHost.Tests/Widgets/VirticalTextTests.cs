/*
 * Checks how VirticalText moves the characters of a laid-out text into columns that run down and
 * follow each other to the left. `Vertical` builds the text, adds the effect and ticks the world
 * once, so the mesh and the effect's offsets are ready when it returns. `Centre` and `Size` then
 * read single characters from the mesh, four vertices each, and `Near` compares them within a
 * small tolerance. Character c of column k is expected at (xOffset - k * lineSpacing, yOffset - c
 * * textSpacing).
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Tests.Widgets;

/// <summary>A text set in vertical columns, right to left, as its mesh is rebuilt.</summary>
public sealed class VirticalTextTests : IDisposable
{
    private static readonly byte[] DejaVu = File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");

    private readonly World _world = new(new AppSettings());
    private readonly Font _font = new("DejaVuSans", DejaVu);
    private readonly Canvas _canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();

    public void Dispose() => _world.Dispose();

    /// <summary>A 200 × 300 text of font size 21 (pivot in the middle unless given), set vertically.</summary>
    private (Text text, VirticalText vertical) Vertical(string s, float spacing = 1.5f, float lineSpacing = 1f, Vector2? pivot = null)
    {
        var go = new GameObject("poem", rect: true);
        go.transform.SetParent(_canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(200, 300);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        var text = go.AddComponent<Text>();
        (text.font, text.fontSize, text.text, text.lineSpacing) = (_font, 21, s, lineSpacing);
        var vertical = go.AddComponent<VirticalText>();
        // Must be set before the tick below, which builds the mesh the tests read.
        vertical.spacing = spacing;
        _world.Tick(0.1f);
        return (text, vertical);
    }

    /// <summary>
    /// Vertices 4q and 4q + 2 are opposite corners of character q, so the point halfway between
    /// them is its centre.
    /// </summary>
    private static Vector2 Centre(Text t, int q)
    {
        var v = t.mesh.vertices;
        var c = v[4 * q].position + (v[4 * q + 2].position - v[4 * q].position) * 0.5f;
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// The difference keeps its sign, so a mirrored character would fail the comparison as well as
    /// a stretched one.
    /// </summary>
    private static Vector2 Size(VertexHelper mesh, int q)
    {
        var v = mesh.vertices;
        var d = v[4 * q + 2].position - v[4 * q].position;
        return new Vector2(d.X, d.Y);
    }

    private static void Near(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"{what}: at {actual}, expected {expected}");

    [Fact]
    public void One_line_runs_down_the_rightmost_column_from_the_top()
    {
        var (text, v) = Vertical("abc");
        // Half the font size in whole units: 21 / 2 = 10.
        Assert.Equal((100f - 10, 150f - 10, 31.5f, 21f), (v.xOffset, v.yOffset, v.textSpacing, v.lineSpacing));
        // With the pivot in the middle, the right edge is at 100 and the top at 150. The third
        // character is thus centred at (90, 140 - 2 * 31.5) = (90, 77).
        for (int c = 0; c < 3; c++) Near(new Vector2(v.xOffset, v.yOffset - c * v.textSpacing), Centre(text, c), $"character {c}");
    }

    [Fact]
    public void Later_lines_stand_further_left_and_every_character_keeps_its_size()
    {
        var (flat, _) = Vertical("ab\ncde\nf");
        flat.GetComponent<VirticalText>()!.enabled = false;
        _world.Tick(0.1f);
        // `ToArray` measures at once, while the flat text still exists; a lazy query would run
        // only after it is destroyed below.
        var sizes = Enumerable.Range(0, 6).Select(q => Size(flat.mesh, q)).ToArray();
        EngineObject.DestroyImmediate(flat.gameObject);

        var (text, v) = Vertical("ab\ncde\nf", lineSpacing: 1.2f);
        Assert.Equal(21 * 1.2f, v.lineSpacing);
        (int column, int row)[] places = [(0, 0), (0, 1), (1, 0), (1, 1), (1, 2), (2, 0)];
        // Line breaks take no place in the mesh, so the six letters are characters 0 to 5. The
        // last, "f", stands at x = 90 - 2 * 25.2 = 39.6.
        for (int q = 0; q < places.Length; q++)
        {
            var (column, row) = places[q];
            Near(new Vector2(v.xOffset - column * v.lineSpacing, v.yOffset - row * v.textSpacing), Centre(text, q), $"character {q}");
            Near(sizes[q], Size(text.mesh, q), $"size of character {q}");
        }
    }

    [Fact]
    public void A_line_the_text_wraps_starts_a_new_column()
    {
        // Wrapped at 200 units: the second word begins the second line and the second column.
        var (text, v) = Vertical("aaaaaaaaaa bbbbbbbbbb", spacing: 1);
        var lines = text.cachedTextGenerator.lines;
        Assert.Equal(2, lines.Count);
        // The text holds no line break of its own, so the index where the second line starts also
        // serves as the character's index in the mesh.
        int second = lines[1].startCharIdx;
        Near(new Vector2(v.xOffset, v.yOffset - (second - 1) * v.textSpacing), Centre(text, second - 1), "last of the first line");
        Near(new Vector2(v.xOffset - v.lineSpacing, v.yOffset), Centre(text, second), "first of the second line");
    }

    [Fact]
    public void The_columns_start_at_the_top_right_corner_whatever_the_pivot()
    {
        var (text, v) = Vertical("ab", pivot: Vector2.Zero);
        // With the pivot in the lower left corner the rectangle runs from 0 to 200 and 0 to 300,
        // so the offsets grow by half its size.
        Assert.Equal((200f - 10, 300f - 10), (v.xOffset, v.yOffset));
        Near(new Vector2(190, 290), Centre(text, 0), "first character");
    }

    [Fact]
    public void A_disabled_effect_leaves_the_text_in_its_lines()
    {
        var (text, v) = Vertical("abc");
        v.enabled = false;
        _world.Tick(0.1f);
        // The generator's own layout is the reference: three characters of four vertices, which
        // the mesh must repeat unmoved.
        var laidOut = text.cachedTextGenerator.verts;
        Assert.Equal(12, text.mesh.currentVertCount);
        for (int i = 0; i < 12; i++) Assert.Equal(laidOut[i].position, text.mesh.vertices[i].position);
        Assert.True(Centre(text, 1).X > Centre(text, 0).X);
    }
}
