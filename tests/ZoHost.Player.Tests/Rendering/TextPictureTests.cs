using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>Texts drawn by the real player, headless: pictures of their glyphs.</summary>
public sealed class TextPictureTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void AGlyphLargerThanAnAtlasPageIsDrawnEnlargedAndTheRestOfTheFrameToo()
    {
        var (picture, log) = TextScreen.Shoot(_temp, "huge", 3, w =>
        {
            var screen = new TextScreen(w);
            screen.Label("small print", 20, 20, 20, 300, 40);
            // An I about 4400 pixels tall, its stem down the middle of the screen; an l beside it.
            screen.Label("I", 6000, 0, 0, 1280, 720, alignment: TextAnchor.MiddleCenter);
            screen.Label("l", 6000, 3000, 0, 100, 720);
        });
        Assert.True(picture.At(640, 360) is { r: > 200, g: > 200, b: > 200 }, $"the stem of the large I: {picture.At(640, 360)}");
        Assert.True(TextScreen.Bright(picture, 20, 20, 200, 60) > 50, "the small text is drawn in the same frame");
        Assert.Single(log.Split('\n'), l => l.Contains("glyph atlas page"));
    }
}
