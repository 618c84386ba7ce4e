/*
 * Checks the picture of a MaskScene at named points and then pixel by pixel between two renderers.
 * The headless test renders the scene in this process and passes the picture to AssertProbes. The
 * window test has a child process on a virtual display draw the masks to a PNG, puts that through
 * the same probes, and then compares it with a headless picture rendered here.
 */
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>The <see cref="MaskScene"/> drawn headless and in a window.</summary>
public sealed class MaskRenderingTests
{
    // Points of the scene (from the bottom left) and what shows there.
    public static readonly (string what, int x, int y, Color expected)[] Probes =
    [
        ("a grid image inside the round mask", 55, 105, new Color(1, 0.5f, 0.5f, 1)),
        ("the round mask's graphic in a gap of the grid", 70, 120, MaskScene.MaskBlue),
        ("a grid image's middle outside the circle", 25, 75, MaskScene.Clear),
        ("the round mask's rectangle, corner", 13, 63, MaskScene.Clear),
        ("the turned mask's middle", 200, 120, MaskScene.Orange),
        ("the turned mask's box, outside its turned edges", 150, 80, MaskScene.Clear),
        ("inside the diamond and the lens", 310, 120, MaskScene.Green),
        ("inside the diamond, outside the lens's circle (its hidden graphic is not drawn)", 310, 155, MaskScene.Grey),
        ("inside the lens's circle, outside the diamond", 350, 150, MaskScene.Clear),
        ("the dot, inside the lens", 333, 138, MaskScene.Blue),
        ("the dot's box outside its circle, inside the lens", 323, 128, MaskScene.Green),
    ];

    /// <summary>
    /// Compares red, green and blue with a slack of two levels; alpha is not looked at. The
    /// renderer's name only labels the failure.
    /// </summary>
    private static void AssertProbes(Picture picture, string renderer)
    {
        foreach (var (what, x, y, expected) in Probes)
        {
            var p = picture.At(x, y);
            int r = Level(expected.r), g = Level(expected.g), b = Level(expected.b);
            Assert.True(Math.Abs(p.r - r) <= 2 && Math.Abs(p.g - g) <= 2 && Math.Abs(p.b - b) <= 2,
                $"{renderer}, {what} at ({x}, {y}): expected ({r}, {g}, {b}), got ({p.r}, {p.g}, {p.b})");
        }

        // Scales a 0 to 1 channel to a byte level, halves going to the even number: 0.5 gives
        // 127.5 and so 128.
        static int Level(float v) => (int)MathF.Round(v * 255);
    }

    [Fact]
    public void HeadlessMasksClipToTheShapeOfTheirGraphicAndIntersectWhenNested()
    {
        using var scene = new MaskScene();
        AssertProbes(scene.Render(), "headless");
    }

    [XvfbFact]
    public void WindowAndHeadlessDrawTheSameMasks()
    {
        using var temp = new TempFolder();
        using var display = new Xvfb();
        var r = PlayerProcess.RunWindowProgram(["masks", temp.Path], Xvfb.EnvironmentFor(display));
        // Checked before the PNG is read, so that a failed child reports its own result and not a
        // missing file.
        Assert.True(r.ExitCode == 0, r.ToString());
        var window = PngFile.Read(temp.Combine("masks.png"));
        AssertProbes(window, "window");

        using var scene = new MaskScene();
        var headless = scene.Render();
        // The whole picture is scanned before asserting, so the message can tell one stray pixel
        // from a shifted shape.
        int worst = 0, off = 0;
        (int x, int y) worstAt = default;
        for (int y = 0; y < MaskScene.Height; y++)
            for (int x = 0; x < MaskScene.Width; x++)
            {
                var a = window.At(x, y);
                var b = headless.At(x, y);
                int d = Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
                if (d > 2) off++;
                if (d > worst) { worst = d; worstAt = (x, y); }
            }
        Assert.True(worst <= 2, $"{off} pixels differ; the most, by {worst}, at {worstAt}: {window.At(worstAt.x, worstAt.y)} vs {headless.At(worstAt.x, worstAt.y)}");
    }
}
