/*
 * Compares pictures of known draw lists from the headless renderer and from a real window. The
 * headless tests render TestScene in this process and check chosen pixels, the blended edge of a
 * texture and scaling to a larger picture. The window tests start a child process on a virtual
 * display, which leaves PNGs and small text files of counters in a temporary folder. They then
 * build the same lists here, render them headless and compare pixel by pixel. The counters cover
 * what pixels cannot show: draw calls, buffer sizes and texture uploads.
 */
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

public sealed class RendererTests
{
    // Chosen pixels of the test scene (x, y from the bottom left) and what they show.
    public static readonly (string what, int x, int y, byte r, byte g, byte b)[] Probes =
    [
        ("clear colour", 5, 5, 0, 0, 255),
        ("half red over blue", 30, 30, 128, 0, 128),
        ("opaque middle of the green texture", 80, 30, 0, 255, 0),
        ("point-sampled checker, white cell", 15, 65, 255, 255, 255),
        ("point-sampled checker, black cell", 25, 65, 0, 0, 0),
        ("checker repeated past uv 1", 35, 65, 255, 255, 255),
        ("yellow inside the clip", 130, 30, 255, 255, 0),
        ("yellow clipped away", 115, 15, 0, 0, 255),
        ("yellow clipped away above", 130, 45, 0, 0, 255),
    ];

    /// <summary>
    /// Levels a channel may be off; 0.5 alpha, for one, falls between two bytes (127.5).
    /// </summary>
    private const int Tolerance = 3;

    private static void AssertProbes(Picture picture, string renderer)
    {
        foreach (var (what, x, y, r, g, b) in Probes)
        {
            var p = picture.At(x, y);
            Assert.True(Math.Abs(p.r - r) <= Tolerance && Math.Abs(p.g - g) <= Tolerance && Math.Abs(p.b - b) <= Tolerance,
                $"{renderer}, {what} at ({x}, {y}): expected ({r}, {g}, {b}), got ({p.r}, {p.g}, {p.b})");
        }
    }

    /// <summary>The fringe of the green texture blends green into the blue below, never towards the white of its clear pixels.</summary>
    private static void AssertNoLightFringe(Picture picture, string renderer)
    {
        // Without this flag an unfiltered texture, which jumps straight from blue to green, would
        // pass the red check with no fringe tested at all.
        bool sawFringe = false;
        // The green quad covers x 60 to 99, ten pixels to a texel, and row 30 runs through its
        // opaque middle rows.
        for (int x = 60; x < 100; x++)
        {
            var p = picture.At(x, 30);
            // Neither blue nor green holds any red, so red here can only come from the white of
            // the clear texels. Premultiplied, those texels are black and add nothing when
            // filtered.
            Assert.True(p.r <= Tolerance, $"{renderer}: the texture's clear white edge shows through at ({x}, 30): ({p.r}, {p.g}, {p.b})");
            if (p.g is > 30 and < 220) sawFringe = true;
        }
        Assert.True(sawFringe, $"{renderer}: no blended edge found along the green texture");
    }

    [Fact]
    public void HeadlessRendererDrawsColourTextureCheckerAndClip()
    {
        var picture = HeadlessRenderer.Render(TestScene.Build(TestScene.GreenWithClearEdges(), TestScene.Checker()), TestScene.Width, TestScene.Height);

        AssertProbes(picture, "headless");
        AssertNoLightFringe(picture, "headless");
    }

    [Fact]
    public void HeadlessRendererStretchesTheListOverALargerPicture()
    {
        // Twice the list's size each way, so a list point (x, y) lands at (2x, 2y). The clip must
        // scale too: its 120 to 140 across becomes 240 to 280, and left unscaled it would cut away
        // the yellow looked for at x 260.
        var picture = HeadlessRenderer.Render(TestScene.Build(TestScene.GreenWithClearEdges(), TestScene.Checker()), TestScene.Width * 2, TestScene.Height * 2);

        var p = picture.At(260, 60); // (130, 30) of the list: yellow inside the clip
        Assert.Equal((255, 255, 0), (p.r, p.g, p.b));
        p = picture.At(230, 30); // (115, 15): clipped away
        Assert.Equal((0, 0, 255), (p.r, p.g, p.b));
    }

    [XvfbFact]
    public void TheClearColourShowsWhereverAFrameDoesNotCoverTheWholeScreenOpaquelyAndWhatAnOpaqueCoverHidesIsNotDrawn()
    {
        using var temp = new TempFolder();
        using var display = new Xvfb();
        var r = PlayerProcess.RunWindowProgram(["cover", temp.Path], Xvfb.EnvironmentFor(display));
        Assert.True(r.ExitCode == 0, r.ToString());

        var frames = CoverScene.Frames();
        // The child's files count from 1 and the array from 0, hence i + 1 in the names and
        // messages.
        for (int i = 0; i < frames.Length; i++)
        {
            var window = PngFile.Read(temp.Combine($"cover-{i + 1}.png"));
            var list = frames[i]();
            // The last frame's pixels are not applied: the window draws those applied before.
            var headless = HeadlessRenderer.Render(i < frames.Length - 1 ? list : CoverScene.LastAsApplied(), CoverScene.Width, CoverScene.Height);
            for (int y = 0; y < CoverScene.Height; y++)
                for (int x = 0; x < CoverScene.Width; x++)
                {
                    var a = window.At(x, y);
                    var b = headless.At(x, y);
                    int d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                    Assert.True(d <= 2, $"frame {i + 1} at ({x}, {y}): window {a}, headless {b}");
                }
            // Something drawn and then covered leaves the same pixels as something skipped, so the
            // number of draw calls is what tells them apart.
            Assert.Equal(CoverScene.DrawCalls[i], int.Parse(File.ReadAllText(temp.Combine($"cover-{i + 1}.calls"))));
        }
        // Buffers grow for a long list and shrink again for a short one (every upload of a
        // buffer costs its whole size), to powers of two of at least 1,024.
        Assert.Equal("262144 262144 / 1024 1024", File.ReadAllText(temp.Combine("buffers.txt")));
    }

    [XvfbFact]
    public void WindowAndHeadlessPicturesOfTheSameListAgree()
    {
        using var temp = new TempFolder();
        using var display = new Xvfb();
        var r = PlayerProcess.RunWindowProgram(["scene", temp.Path], Xvfb.EnvironmentFor(display));
        Assert.True(r.ExitCode == 0, r.ToString());

        // The fixed probes come first: two renderers wrong in the same way would still agree with
        // each other below.
        var window = PngFile.Read(temp.Combine("window.png"));
        AssertProbes(window, "window");
        AssertNoLightFringe(window, "window");

        var headless = HeadlessRenderer.Render(TestScene.Build(TestScene.GreenWithClearEdges(), TestScene.Checker()), TestScene.Width, TestScene.Height);
        // Keeps the largest difference in any colour channel and where it was first met, so a
        // failure names the worst pixel rather than the first one over the limit.
        int worst = 0;
        (int x, int y) worstAt = default;
        for (int y = 0; y < TestScene.Height; y++)
            for (int x = 0; x < TestScene.Width; x++)
            {
                var a = window.At(x, y);
                var b = headless.At(x, y);
                int d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                if (d > worst) { worst = d; worstAt = (x, y); }
            }
        Assert.True(worst <= 4, $"window and headless differ by {worst} at {worstAt}: {window.At(worstAt.x, worstAt.y)} vs {headless.At(worstAt.x, worstAt.y)}");

        // Three textures (white, green, checker) go up once; an unchanged frame uploads nothing,
        // a new version of the checker uploads it again.
        Assert.Equal("3 3 4", File.ReadAllText(temp.Combine("uploads.txt")));
        // Compared byte for byte, alpha included and with no slack: drawing the unchanged list
        // again must give the identical picture.
        Assert.Equal(window.Rgba, PngFile.Read(temp.Combine("again.png")).Rgba);
        // This point lies in a black cell of the checker, as the probes above confirm, so red can
        // only come from the new version of the texture.
        var cell = PngFile.Read(temp.Combine("changed.png")).At(25, 65);
        Assert.Equal((255, 0, 0), (cell.r, cell.g, cell.b));
    }
}
