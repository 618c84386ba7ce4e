/*
 * Checks the vertices, texture coordinates and indices that images build for their simple, sliced,
 * tiled and filled types, and the sizes they take from their sprite or texture. Tests change
 * properties and then call Rebuild themselves, so the mesh can be read without running a frame.
 * The Image helper centres the pivot, which makes vertex positions symmetric about zero. Most
 * cases share one sprite with unequal borders in the right half of its texture, so swapped sides
 * or ignored offsets show up in the numbers.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.UI;

public sealed class ImageMeshTests : IDisposable
{
    private readonly UIScene _ui = new();
    // A 32×32 sprite in the right half of a 64×32 texture, borders left 4, bottom 8, right 12, top 2.
    private readonly Sprite _sprite = Sprite.Create(UIScene.Texture("atlas", 64, 32), new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(4, 8, 12, 2));

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The helper has the same name as the type, so expressions in this class must write
    /// ZoHost.Engine.Image to reach the nested enums.
    /// </summary>
    private Image Image(float w, float h, Image.Type type, Sprite? sprite = null)
    {
        var img = _ui.Add<Image>("img", 0, 0, w, h);
        img.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        img.sprite = sprite;
        img.type = type;
        img.Rebuild();
        return img;
    }

    [Fact]
    public void ASimpleImageIsOneQuadOverTheSpritesPartOfItsTexture()
    {
        var img = Image(100, 50, ZoHost.Engine.Image.Type.Simple, _sprite);
        var v = img.mesh.vertices;
        Assert.Equal(4, v.Length);
        // Vertex 0 is the lower left corner and vertex 2 the upper right. The sprite starts at
        // pixel 32 of 64, hence u from 0.5 to 1.
        Assert.Equal(new Vector3(-50, -25, 0), v[0].position);
        Assert.Equal(new Vector3(50, 25, 0), v[2].position);
        Assert.Equal(new Vector2(0.5f, 0), v[0].uv0);
        Assert.Equal(new Vector2(1, 1), v[2].uv0);
        Assert.Same(_sprite.texture, img.mainTexture);

        // Keeping the square sprite's aspect in a wide rectangle narrows it about the pivot.
        img.preserveAspect = true;
        img.Rebuild();
        Assert.Equal(new Vector3(-25, -25, 0), img.mesh.vertices[0].position);
        Assert.Equal(new Vector3(25, 25, 0), img.mesh.vertices[2].position);
    }

    [Fact]
    public void WithoutASpriteAnImageIsAPlainRectangleInItsColour()
    {
        // Sliced is asked for, but without a sprite there are no borders to cut and one quad
        // remains.
        var img = Image(10, 10, ZoHost.Engine.Image.Type.Sliced);
        img.color = Color.red;
        img.Rebuild();
        Assert.Equal(4, img.mesh.currentVertCount);
        Assert.All(img.mesh.vertices.ToArray(), v => Assert.Equal(Color.red, v.color));
        Assert.Same(Texture2D.whiteTexture, img.mainTexture);
    }

    [Fact]
    public void ASlicedImageKeepsItsBorderAndStretchesTheMiddle()
    {
        var img = Image(100, 50, ZoHost.Engine.Image.Type.Sliced, _sprite);
        var v = img.mesh.vertices.ToArray();
        Assert.Equal(16, v.Length);
        // Vertices run in rows of four from the bottom, so v[i] walks along the bottom row and v[i
        // * 4] up the left column. The cuts lie at -50 + 4 and 50 - 12, and upwards at -25 + 8 and
        // 25 - 2.
        Assert.Equal(new[] { -50f, -46, 38, 50 }, Enumerable.Range(0, 4).Select(i => v[i].position.X));
        Assert.Equal(new[] { -25f, -17, 23, 25 }, Enumerable.Range(0, 4).Select(i => v[i * 4].position.Y));
        // The same borders in texture pixels: (32 + 4) / 64 and (64 - 12) / 64.
        Assert.Equal(new[] { 0.5f, 36 / 64f, 52 / 64f, 1 }, Enumerable.Range(0, 4).Select(i => v[i].uv0.X));
        Assert.Equal(new[] { 0f, 8 / 32f, 30 / 32f, 1 }, Enumerable.Range(0, 4).Select(i => v[i * 4].uv0.Y));
        // Three by three cells of two triangles each; leaving out the centre drops six indices.
        Assert.Equal(9 * 6, img.mesh.currentIndexCount);

        img.fillCenter = false;
        img.Rebuild();
        Assert.Equal(8 * 6, img.mesh.currentIndexCount);
        // No triangle lies in the middle cell (corners 5, 6, 9 and 10).
        var middle = new[] { 5, 6, 9, 10 };
        Assert.DoesNotContain(img.mesh.indices.ToArray().Chunk(3), t => t.All(middle.Contains));

        // Borders wider than the rectangle shrink in proportion (4 + 12 into 8: half).
        img.rectTransform!.sizeDelta = new Vector2(8, 50);
        img.Rebuild();
        // The borders become 2 and 6 and meet at -2, so the middle column has no width.
        Assert.Equal(new[] { -4f, -2, -2, 4 }, img.mesh.vertices.ToArray().Take(4).Select(x => x.position.X));
    }

    [Fact]
    public void ATiledImageRepeatsTheSpriteAndCutsTheLastTile()
    {
        var plain = Sprite.Create(UIScene.Texture("tile", 20, 10), new Rect(0, 0, 20, 10), new Vector2(0.5f, 0.5f));
        var img = Image(50, 10, ZoHost.Engine.Image.Type.Tiled, plain);
        var v = img.mesh.vertices;
        // 50 / 20 is two and a half tiles, which takes three quads. They share no vertices, so
        // each tile begins at a multiple of four.
        Assert.Equal(3 * 4, v.Length);
        Assert.Equal(new[] { -25f, -5, 15 }, new[] { v[0].position.X, v[4].position.X, v[8].position.X });
        // The last tile is half a tile: it shows half the sprite.
        Assert.Equal(25f, v[10].position.X);
        Assert.Equal(0.5f, v[10].uv0.X, 5);
        Assert.Equal(1f, v[6].uv0.X, 5);

        // With a border, the border rows stay and only the inside repeats.
        img.sprite = _sprite;
        // Inside its borders the sprite measures 32 - 4 - 12 = 16 by 32 - 8 - 2 = 22, so this size
        // holds exactly two inner tiles across and one up.
        img.rectTransform!.sizeDelta = new Vector2(4 + 16 * 2 + 12, 8 + 22 + 2);
        img.Rebuild();
        // Four columns (left border, two inner tiles, right border) by three rows.
        Assert.Equal(4 * 3 * 4, img.mesh.currentVertCount);
    }

    /// <summary>
    /// The side is given as signs of the centre of mass relative to the rectangle's middle, 0
    /// meaning balanced. For example, Radial360 from origin 0 starts at the bottom, and a clockwise
    /// quarter covers the lower left, (-1, -1). Radial90 at one half cuts along the diagonal, so it
    /// fills half the area even though the rectangle is not square.
    /// </summary>
    public static TheoryData<Image.FillMethod, int, bool, float, float, Vector2> Fills => new()
    {
        // method, origin, clockwise, amount, filled share of the area, side the fill's centre of mass is on
        { ZoHost.Engine.Image.FillMethod.Horizontal, 0, true, 0.3f, 0.3f, new(-1, 0) },
        { ZoHost.Engine.Image.FillMethod.Horizontal, 1, true, 0.3f, 0.3f, new(1, 0) },
        { ZoHost.Engine.Image.FillMethod.Vertical, 1, true, 0.25f, 0.25f, new(0, 1) },
        { ZoHost.Engine.Image.FillMethod.Radial90, 0, true, 0.5f, 0.5f, new(-1, 1) },
        { ZoHost.Engine.Image.FillMethod.Radial90, 0, false, 0.5f, 0.5f, new(1, -1) },
        { ZoHost.Engine.Image.FillMethod.Radial180, 0, true, 0.5f, 0.5f, new(-1, 0) },
        { ZoHost.Engine.Image.FillMethod.Radial360, 0, true, 0.25f, 0.25f, new(-1, -1) },
        { ZoHost.Engine.Image.FillMethod.Radial360, 0, false, 0.25f, 0.25f, new(1, -1) },
        { ZoHost.Engine.Image.FillMethod.Radial360, 1, true, 0.5f, 0.5f, new(0, -1) },
        { ZoHost.Engine.Image.FillMethod.Radial360, 2, true, 0.5f, 0.5f, new(1, 0) },
        { ZoHost.Engine.Image.FillMethod.Radial360, 3, true, 0.5f, 0.5f, new(0, 1) },
        { ZoHost.Engine.Image.FillMethod.Radial180, 1, true, 0.5f, 0.5f, new(0, 1) },
        { ZoHost.Engine.Image.FillMethod.Radial180, 3, true, 0.5f, 0.5f, new(0, -1) },
        { ZoHost.Engine.Image.FillMethod.Radial360, 3, true, 1f, 1f, new(0, 0) },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void AFilledImageCoversItsShareFromItsOrigin(Image.FillMethod method, int origin, bool clockwise, float amount, float share, Vector2 side)
    {
        var img = Image(200, 100, ZoHost.Engine.Image.Type.Filled, _sprite);
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        img.Rebuild();

        var v = img.mesh.vertices;
        var idx = img.mesh.indices;
        float area = 0;
        Vector2 moment = Vector2.Zero;
        for (int i = 0; i < idx.Length; i += 3)
        {
            Vector2 a = P(v[idx[i]]), b = P(v[idx[i + 1]]), c = P(v[idx[i + 2]]);
            // Half the cross product is the triangle's area; the absolute value makes the winding
            // order irrelevant.
            float t = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;
            area += t;
            // The triangle's centroid weighted by its area, so dividing the sum by the total area
            // gives the centre of mass of the filled shape.
            moment += (a + b + c) / 3 * t;
        }
        Assert.Equal(share, area / (200 * 100), 3);
        var centre = moment / area;
        // Offsets under 0.01 count as zero, so rounding errors do not turn a balanced axis into a
        // side.
        Assert.Equal(side.X, MathF.Abs(centre.X) < 1e-2f ? 0 : MathF.Sign(centre.X));
        Assert.Equal(side.Y, MathF.Abs(centre.Y) < 1e-2f ? 0 : MathF.Sign(centre.Y));
        // Texture coordinates follow positions across the sprite's part of the texture.
        foreach (var vert in v)
        {
            // The fill cuts the picture rather than squeezing it: u depends on position alone,
            // running from 0.5 to 1 across the full width whatever the amount.
            Assert.Equal(0.5f + 0.5f * (vert.position.X + 100) / 200, vert.uv0.X, 4);
            Assert.Equal((vert.position.Y + 50) / 100, vert.uv0.Y, 4);
        }

        static Vector2 P(UIVertex x) => new(x.position.X, x.position.Y);
    }

    [Fact]
    public void NativeSizeIsTheSpritesPixelsOverTheCanvasReference()
    {
        _ui.canvas.referencePixelsPerUnit = 50;
        var img = Image(10, 10, ZoHost.Engine.Image.Type.Simple, _sprite);
        // Spreads the anchors first, because a size delta equals the size only when the anchors
        // coincide; SetNativeSize has to bring them together.
        img.rectTransform!.anchorMax = new Vector2(1, 1);
        img.SetNativeSize();
        Assert.Equal(img.rectTransform.anchorMin, img.rectTransform.anchorMax);
        // 32 pixels at 100 per unit, times the canvas reference of 50, gives 16.
        Assert.Equal(new Vector2(16, 16), img.rectTransform.sizeDelta);

        // No sprite: nothing changes.
        var bare = Image(10, 10, ZoHost.Engine.Image.Type.Simple);
        bare.SetNativeSize();
        Assert.Equal(new Vector2(10, 10), bare.rectTransform!.sizeDelta);
    }

    [Fact]
    public void ARawImageShowsItsUvRectOfItsTexture()
    {
        var raw = _ui.Add<RawImage>("raw", 0, 0, 30, 20);
        raw.texture = UIScene.Texture("photo", 40, 40);
        raw.uvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        raw.Rebuild();
        Assert.Equal(new Vector2(0.25f, 0.5f), raw.mesh.vertices[0].uv0);
        Assert.Equal(new Vector2(0.75f, 1f), raw.mesh.vertices[2].uv0);
        raw.SetNativeSize();
        // Only the shown part counts: half of 40 pixels on each axis.
        Assert.Equal(new Vector2(20, 20), raw.rectTransform!.sizeDelta);
    }
}
