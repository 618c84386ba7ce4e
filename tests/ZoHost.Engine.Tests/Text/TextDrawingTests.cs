using System.Numerics;

namespace ZoHost.Engine.Tests.Texts;

/// <summary>Texts drawn through the world's canvas drawer: atlas growth, their scale on screen.</summary>
public sealed class TextDrawingTests : IDisposable
{
    private readonly TextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private Text Label(string name, string text, int size, float y, Transform? parent = null)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent ?? _scene.canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(10, y);
        rt.sizeDelta = new Vector2(1200, size * 2);
        var t = go.AddComponent<Text>();
        t.font = _scene.font;
        t.fontSize = size;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.text = text;
        return t;
    }

    /// <summary>The texture coordinates the draw list holds for a text, against those a fresh layout of it gives now.</summary>
    private void AssertDrawnAsLaidOutNow(Text t)
    {
        var fresh = new TextGenerator();
        fresh.Populate(t.text, t.GetGenerationSettings(t.rectTransform!.rect.size));
        var expected = fresh.verts.ToArray().Select(v => v.uv0).ToArray();
        var list = _scene.world.DrawList;
        var item = t.drawItem!;
        Assert.Equal(t.mainTexture.width, fresh.texture!.width);
        var drawn = list.vertices.Slice(item.listVertexStart, item.vertexCount).ToArray().Select(v => v.uv).ToArray();
        Assert.Equal(expected, drawn);
    }

    public static TheoryData<string, bool> Orders => new()
    {
        // The big text comes in a later frame, after the small one was drawn and left alone.
        { "later frame", true },
        // Both are new in one walk: the small one is built first, the big one grows the atlas after it.
        { "same frame", false },
    };

    [Theory, MemberData(nameof(Orders))]
    public void TextsDrawnBeforeTheAtlasGrewAreDrawnWithItsNewSizeInThatFrameAndAfter(string when, bool later)
    {
        var small = Label("small", "Hello, world", 20, 400);
        if (later)
        {
            _scene.world.Tick(1f / 60);
            Assert.Equal(GlyphAtlas.InitialSize, _scene.font.atlas.texture.width);
        }
        Label("alphabet", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", 90, 100);
        _scene.world.Tick(1f / 60);
        Assert.True(_scene.font.atlas.texture.width > GlyphAtlas.InitialSize, when);
        AssertDrawnAsLaidOutNow(small);
        _scene.world.Tick(1f / 60);
        AssertDrawnAsLaidOutNow(small);
    }

    [Fact]
    public void TextsHiddenAndShownAgainAreDrawnWithTheAtlasAsItIsWhenShown()
    {
        var labels = Enumerable.Range(0, 6).Select(i => Label($"label{i}", $"Row {i}", 20, 400 + i * 30)).ToArray();
        _scene.world.Tick(1f / 60);
        // Hidden in one order, two shown again in another: the ones shown hear the atlas grow.
        foreach (var i in new[] { 4, 1, 2, 5 }) labels[i].gameObject.SetActive(false);
        labels[5].gameObject.SetActive(true);
        labels[1].gameObject.SetActive(true);
        _scene.world.Tick(1f / 60);
        Label("alphabet", "ABCDEFGHIJKLMNOPQRSTUVWXYZ", 90, 100);
        _scene.world.Tick(1f / 60);
        Assert.True(_scene.font.atlas.texture.width > GlyphAtlas.InitialSize);
        foreach (var i in new[] { 0, 1, 3, 5 }) AssertDrawnAsLaidOutNow(labels[i]);

        labels[2].gameObject.SetActive(true);
        labels[4].gameObject.SetActive(true);
        _scene.world.Tick(1f / 60);
        foreach (var t in labels) AssertDrawnAsLaidOutNow(t);
    }

    [Fact]
    public void AScaledTextGetsGlyphsForItsSizeOnScreenOnceItsScaleHoldsAndNotWhileItChanges()
    {
        var holder = new GameObject("holder", rect: true);
        holder.transform.SetParent(_scene.canvas.transform, false);
        var text = Label("label", "Scaled", 20, 100, holder.transform);
        var atlas = _scene.font.atlas;
        _scene.world.Tick(1f / 60);
        int rendered = atlas.rasterizedCount;
        float Height() => TextScene.Quad(text.mesh, 0).max.Y - TextScene.Quad(text.mesh, 0).min.Y;
        float h1 = Height();

        // A tween's frames: a new scale each frame renders nothing new.
        for (int f = 1; f <= 10; f++)
        {
            holder.transform.localScale = new Vector3(1 + f * 0.1f, 1 + f * 0.1f, 1);
            _scene.world.Tick(1f / 60);
            Assert.Equal(rendered, atlas.rasterizedCount);
        }
        // Held at twice the size: one frame later the glyphs are those of 40 pixels, in canvas units as large as before.
        _scene.world.Tick(1f / 60);
        _scene.world.Tick(1f / 60);
        Assert.Equal(rendered + 6, atlas.rasterizedCount);
        Assert.Equal(h1, Height(), 1.1f); // the 1-pixel margins halve
        var drawn = _scene.world.DrawList.vertices.Slice(text.drawItem!.listVertexStart, 4).ToArray();
        Assert.Equal(2 * Height(), drawn[2].position.Y - drawn[0].position.Y, 0.01f);
        Assert.Equal(drawn[0].position.X, MathF.Round(drawn[0].position.X));
        for (int f = 0; f < 3; f++) _scene.world.Tick(1f / 60);
        Assert.Equal(rendered + 6, atlas.rasterizedCount);

        // A new canvas scale takes the object's scale along at once: 1.5 × 2 = 60 pixels.
        _scene.canvas.scaleFactor = 1.5f;
        _scene.world.Tick(1f / 60);
        Assert.Equal(rendered + 12, atlas.rasterizedCount);
        drawn = _scene.world.DrawList.vertices.Slice(text.drawItem!.listVertexStart, 4).ToArray();
        Assert.Equal(3 * Height(), drawn[2].position.Y - drawn[0].position.Y, 0.01f);
    }
}
