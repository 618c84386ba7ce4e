using System.Numerics;

namespace ZoHost.Engine.Tests.Texts;

/// <summary>Texts drawn from an atlas that grows under them, through the world's canvas drawer.</summary>
public sealed class AtlasGrowthTests : IDisposable
{
    private readonly TextScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private Text Label(string name, string text, int size, float y)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(_scene.canvas.transform, false);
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
}
