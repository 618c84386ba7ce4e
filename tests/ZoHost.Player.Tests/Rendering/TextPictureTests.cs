using SkiaSharp;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>Texts drawn by the real player, headless: pictures of their glyphs.</summary>
public sealed class TextPictureTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private const string Sample = "TopLeft MiddleCenter BottomRight | minimum illicit 0123456789";
    private static readonly int[] Sizes = [8, 10, 12, 16];
    private const int SkiaColumn = 640;

    private static int RowTop(int row) => 30 + row * 28;

    /// <summary>
    /// Small texts drawn by the player beside the same font drawn by SkiaSharp from a plain string
    /// (hinted, antialiased, whole-pixel positions): the widths of their ink agree, so the
    /// player's letters are spaced as the font's hinting spaces them. With ZOHOST_UPDATE_DOCS=1
    /// the picture, enlarged twice, is written to docs/text-sizes.png.
    /// </summary>
    [Fact]
    public void SmallTextIsSpacedAsTheFontsHintingSpacesAStringDrawnDirectly()
    {
        var (picture, _) = TextScreen.Shoot(_temp, "sizes", 2, w =>
        {
            var screen = new TextScreen(w);
            for (int r = 0; r < Sizes.Length; r++)
                screen.Label(Sample, Sizes[r], 10, 720 - RowTop(r) - 30, 600, 30, alignment: TextAnchor.UpperLeft);
        });
        using var bitmap = new SKBitmap(new SKImageInfo(picture.Width, picture.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        picture.Rgba.CopyTo(bitmap.GetPixelSpan());
        using (var canvas = new SKCanvas(bitmap))
        using (var typeface = SKTypeface.FromFile(TextScreen.DejaVuPath))
        using (var paint = new SKPaint { Color = SKColors.White, IsAntialias = true })
        {
            for (int r = 0; r < Sizes.Length; r++)
            {
                using var font = new SKFont(typeface, Sizes[r]) { Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Normal, Subpixel = false };
                canvas.DrawText(Sample, SkiaColumn + 10, RowTop(r) + MathF.Round(font.Metrics.Ascent * -1), SKTextAlign.Left, font, paint);
            }
            using var label = new SKFont(typeface, 12);
            using var grey = new SKPaint { Color = new SKColor(160, 160, 160), IsAntialias = true };
            canvas.DrawText("ZoHost Text, 8 10 12 16 px", 10, 16, SKTextAlign.Left, label, grey);
            canvas.DrawText("SkiaSharp DrawText, the same font and sizes", SkiaColumn + 10, 16, SKTextAlign.Left, label, grey);
        }
        var both = new Picture(picture.Width, picture.Height, bitmap.GetPixelSpan().ToArray());

        for (int r = 0; r < Sizes.Length; r++)
        {
            int y0 = both.Height - RowTop(r) - 24, y1 = both.Height - RowTop(r) + 2;
            var (ourLeft, ourRight) = InkColumns(both, 0, SkiaColumn, y0, y1);
            var (skiaLeft, skiaRight) = InkColumns(both, SkiaColumn, both.Width, y0, y1);
            int ours = ourRight - ourLeft, skia = skiaRight - skiaLeft;
            // Kerning (which the plain string lacks) moves a few letters by a pixel.
            Assert.True(Math.Abs(ours - skia) <= 3, $"{Sizes[r]} px: the player's line is {ours} pixels wide, SkiaSharp's {skia}");
        }

        if (Environment.GetEnvironmentVariable("ZOHOST_UPDATE_DOCS") == "1")
            Enlarged(Crop(both, 0, 0, both.Width, RowTop(Sizes.Length) + 4), 2).SavePng(Path.Combine(Repository(), "docs", "text-sizes.png"));
    }

    private static (int left, int right) InkColumns(Picture p, int x0, int x1, int y0, int y1)
    {
        int left = int.MaxValue, right = int.MinValue;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (p.At(x, y).r > 60)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x + 1);
                }
        Assert.True(left < right, $"no ink in columns {x0}..{x1}, rows {y0}..{y1}");
        return (left, right);
    }

    /// <summary>Rows <paramref name="top"/> to <paramref name="top"/> + h (counted from the top) of a picture.</summary>
    private static Picture Crop(Picture p, int left, int top, int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++) p.Rgba.AsSpan(((top + y) * p.Width + left) * 4, w * 4).CopyTo(rgba.AsSpan(y * w * 4));
        return new Picture(w, h, rgba);
    }

    private static Picture Enlarged(Picture p, int k)
    {
        var rgba = new byte[p.Width * k * p.Height * k * 4];
        for (int y = 0; y < p.Height * k; y++)
            for (int x = 0; x < p.Width * k; x++)
                p.Rgba.AsSpan(((y / k) * p.Width + x / k) * 4, 4).CopyTo(rgba.AsSpan((y * p.Width * k + x) * 4));
        return new Picture(p.Width * k, p.Height * k, rgba);
    }

    private static string Repository() => Path.GetDirectoryName(Path.GetDirectoryName(GameBootTests.DemoGame()))!;

    /// <summary>Of the pixels a text inks in a box (from the bottom left), the share it inks fully: low when its glyphs straddle pixels.</summary>
    private static double FullyLit(Picture p, (int x0, int y0, int x1, int y1) box)
    {
        int inked = 0, full = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
            {
                int v = p.At(x, y).r;
                if (v > 25) inked++;
                if (v > 230) full++;
            }
        Assert.True(inked > 100, $"no text in {box}");
        return full / (double)inked;
    }

    private const string Crisp = "Hamburgefonstiv 0123 HHIIll";

    [Fact]
    public void TextIsOnTheScreensPixelGridInOddBoxesAtCanvasScalesAndOnScaledObjects()
    {
        var (plain, _) = TextScreen.Shoot(_temp, "grid", 4, w =>
        {
            var screen = new TextScreen(w);
            screen.Label(Crisp, 20, 100, 600, 400, 40);
            screen.Label(Crisp, 30, 100, 500, 500, 50);
            // Centred in a box 301 wide: its pivot sits between two pixels.
            var odd = screen.Label(Crisp, 20, 100, 400, 301, 41, alignment: TextAnchor.MiddleCenter);
            odd.rectTransform!.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            odd.rectTransform.anchoredPosition = new System.Numerics.Vector2(100 + 150.5f, 400 + 20.5f);
            // Half the size on an object shown twice as large, a third of a pixel off the grid.
            var big = new GameObject("scaled", rect: true);
            big.transform.SetParent(screen.canvas.transform, false);
            var rt = (RectTransform)big.transform;
            rt.anchorMin = rt.anchorMax = rt.pivot = System.Numerics.Vector2.Zero;
            rt.anchoredPosition = new System.Numerics.Vector2(100.33f, 200.33f);
            rt.localScale = new System.Numerics.Vector3(2, 2, 1);
            screen.Label(Crisp, 10, 0, 0, 250, 25, rt);
        });
        var (scaled, _) = TextScreen.Shoot(_temp, "grid-scaled", 4, w =>
            // 20 canvas units at a canvas scale of 1.5 are 30 pixels, placed at 151.5 pixels.
            new TextScreen(w, canvasScale: 1.5f).Label(Crisp, 20, 101, 401, 400, 40));

        double at20 = FullyLit(plain, (95, 595, 520, 645)), at30 = FullyLit(plain, (95, 495, 620, 555));
        var cases = new (string what, double share, double reference)[]
        {
            ("centred in an odd box", FullyLit(plain, (95, 395, 420, 445)), at20),
            ("on an object scaled twice", FullyLit(plain, (95, 195, 620, 255)), at20),
            ("at a canvas scale of 1.5", FullyLit(scaled, (145, 595, 770, 665)), at30),
        };
        foreach (var (what, share, reference) in cases)
            Assert.True(share >= reference * 0.9, $"{what}: {share:0.00} of the inked pixels fully lit, {reference:0.00} on the grid");
    }

    [Fact]
    public void ATextDrawnBeforeItsAtlasGrewLooksTheSameAfterward()
    {
        const int frames = 8;
        Action<World> Small(bool growLater) => w =>
        {
            var screen = new TextScreen(w);
            screen.Label("Hello, small world", 20, 40, 600, 400, 40);
            // Frame 5: a large alphabet grows the glyph atlas; nothing else changes after it.
            if (growLater)
                w.AddFrameSystem(FrameSlot.Events, _ =>
                {
                    if (w.FrameCount == 5) screen.Label("ABCDEFGHIJKLMNOPQRSTUVWXYZ", 90, 20, 100, 1200, 200);
                });
        };
        var (alone, _) = TextScreen.Shoot(_temp, "alone", frames, Small(false));
        var (grown, _) = TextScreen.Shoot(_temp, "grown", frames, Small(true));
        Assert.True(TextScreen.Bright(grown, 20, 100, 1260, 300) > 5000, "the alphabet is drawn");
        int differing = 0;
        for (int y = 580; y < 660; y++)
            for (int x = 30; x < 460; x++)
                if (alone.At(x, y) != grown.At(x, y)) differing++;
        Assert.Equal(0, differing);
    }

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
