/*
 * Packages the demo game, runs the player on it for a few frames and checks pixels of the
 * screenshot the run writes. The constructor fills the folder that the runs read through
 * `_packaged`; Shot starts the player, insists on exit code 0 and returns the decoded picture.
 * Some checks test single points or count bright pixels in a box, others set a window's picture
 * against a headless one through Differing. Picture coordinates start at the bottom left but
 * replayed pointer positions at the top left, so y = 525 in the input is 195 in a 720-pixel-high
 * picture.
 */
using ZoHost.Bundler;

namespace ZoHost.Player.Tests;

/// <summary>The demo game's first screen, drawn by the real player headless and in a window.</summary>
public sealed class DemoScreenTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly string _packaged;

    /// <summary>
    /// xUnit creates a new instance for each test, so the game is packaged again per test, and
    /// anything Build returns fails the test before a player starts.
    /// </summary>
    public DemoScreenTests()
    {
        _packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(GameBootTests.DemoGame(), _packaged)));
    }

    public void Dispose() => _temp.Dispose();

    /// <summary>The picture of <paramref name="frame"/>, in a window when given its environment, with the input file <paramref name="input"/> named <paramref name="inputName"/>.</summary>
    private Picture Shot(int frame, IReadOnlyDictionary<string, string?>? window = null, string? input = null, string inputName = "")
    {
        // The name also keys the input file and the data folder, so two headless shots of one
        // frame in a test need different input names, or the second would reuse the first one's
        // files.
        var png = _temp.Combine($"shot-{frame}-{(window == null ? "headless" : "window")}{inputName}.png");
        // Frames count from 0, so reaching frame 29 takes a run of 30.
        string[] args = ["--fast", "--frames", (frame + 1).ToString(), "--screenshot", png, "--screenshot-frame", frame.ToString(),
            "--streaming-assets", _packaged, "--persistent-data", _temp.Combine("data-" + Path.GetFileNameWithoutExtension(png))];
        if (input != null) args = [.. args, "--input", _temp.Write(Path.GetFileNameWithoutExtension(png) + ".json", input)];
        var r = PlayerProcess.Run(window == null ? ["--headless", .. args] : args, window, TimeSpan.FromSeconds(120));
        Assert.True(r.ExitCode == 0, r.ToString());
        return PngFile.Read(png);
    }

    // Points of the 1280x720 screen, from the bottom left.
    private static readonly (int x, int y) BarFilled = (600, 279), BarAt70Percent = (735, 279), Button = (522, 194);
    /// <summary>
    /// The right and top edges are exclusive in BrightPixels: Title spans x 370 to 909 and y 600 to
    /// 659.
    /// </summary>
    private static readonly (int x0, int y0, int x1, int y1) Title = (370, 600, 910, 660), ButtonLabel = (545, 180, 735, 210);

    private static bool Dark((byte r, byte g, byte b, byte a) p) => p.r < 40 && p.g < 40 && p.b < 60;

    private static int BrightPixels(Picture p, (int x0, int y0, int x1, int y1) box)
    {
        int n = 0;
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
                if (p.At(x, y) is var c && c.r > 230 && c.g > 230 && c.b > 230) n++;
        return n;
    }

    [Fact]
    public void The_first_screen_shows_its_images_and_texts_and_the_script_moves_the_bar_a_second_later()
    {
        // Frame 29 comes before the script's first colour change near frame 75 and frame 129 lies
        // between the first and the second, which is why the button's colour must differ between
        // the two shots.
        var first = Shot(29);
        var bar = first.At(BarFilled.x, BarFilled.y);
        Assert.True(bar.g > 150 && bar.b > 150 && bar.r < 120, $"the filled part of the bar: {bar}");
        Assert.True(Dark(first.At(BarAt70Percent.x, BarAt70Percent.y)), "the bar is filled to 65% at first");
        var button = first.At(Button.x, Button.y);
        Assert.True(button.r > 220 && button.g is > 100 and < 200 && button.b < 80, $"the orange button: {button}");
        Assert.True(BrightPixels(first, Title) > 2000, "the title's white glyphs");
        Assert.True(BrightPixels(first, ButtonLabel) > 300, "the button's Chinese and Latin label");

        var later = Shot(129);
        var moved = later.At(BarAt70Percent.x, BarAt70Percent.y);
        Assert.True(moved.g > 150 && moved.b > 150, $"after a second the script filled the bar further: {moved}");
        Assert.NotEqual(first.At(Button.x, Button.y), later.At(Button.x, Button.y));
    }

    [Fact]
    public void The_start_button_lights_up_under_the_pointer_and_darkens_while_pressed()
    {
        // Window pixels from the top left: the middle of the start button, with nothing pressed,
        // then pressed and held; between the script's colour changes (about frames 75 and 135).
        const string hover = """[{"frame": 90, "type": "move", "x": 640, "y": 525}]""";
        const string press = """[{"frame": 90, "type": "move", "x": 640, "y": 525}, {"frame": 100, "type": "down", "button": "left"}]""";
        // This point is on the button but left of and above the ButtonLabel box, so glyphs don't
        // disturb the colour.
        var (x, y) = (530, 215);
        var normal = Shot(120).At(x, y);
        var hovered = Shot(120, input: hover, inputName: "-hover").At(x, y);
        var pressed = Shot(120, input: press, inputName: "-press").At(x, y);

        // The default tints: 245/255 under the pointer, 200/255 pressed, of the colour the script gave the button.
        Assert.True(normal.r > 200, $"the button: {normal}");
        // Integer arithmetic: a normal red of 240 gives 230, accepting 227 to 233. With red above
        // 200 the tint takes off at least 8, so an untinted button falls outside the tolerance of
        // 3.
        Assert.InRange(hovered.r, normal.r * 245 / 255 - 3, normal.r * 245 / 255 + 3);
        Assert.InRange(pressed.r, normal.r * 200 / 255 - 3, normal.r * 200 / 255 + 3);
        Assert.InRange(pressed.g, normal.g * 200 / 255 - 3, normal.g * 200 / 255 + 3);
    }

    [XvfbFact]
    public void A_resized_window_draws_the_first_screen_as_a_headless_screen_of_its_size_does()
    {
        Picture Run(string mode, IReadOnlyDictionary<string, string?> environment)
        {
            var png = _temp.Combine($"{mode}.png");
            // Only the "sized" run is headless; "resized" opens its window on the display named by
            // the environment.
            var r = PlayerProcess.RunWindowProgram([mode, "1000", "600", .. mode == "sized" ? ["--headless"] : Array.Empty<string>(),
                "--fast", "--frames", "30", "--screenshot", png, "--streaming-assets", _packaged,
                "--persistent-data", _temp.Combine("data-" + mode)], environment);
            Assert.True(r.ExitCode == 0, r.ToString());
            return PngFile.Read(png);
        }
        using var display = new Xvfb();
        var window = Run("resized", Xvfb.EnvironmentFor(display));
        var headless = Run("sized", new Dictionary<string, string?>());
        // Sizes are checked first because Differing walks the first picture's size and reads the
        // second at the same coordinates.
        Assert.Equal((1000, 600), (window.Width, window.Height));
        Assert.Equal((1000, 600), (headless.Width, headless.Height));
        // Half a percent may differ: fewer than 3000 of 600000 pixels.
        Assert.True(Differing(headless, window) < headless.Width * headless.Height / 200, "the pictures differ");
        // The title, its white glyphs at the canvas scale of 1000 / 1280.
        Assert.True(BrightPixels(window, (280, 505, 720, 555)) > 1200, "the title's white glyphs");
    }

    private static int Differing(Picture a, Picture b)
    {
        int off = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                // A pixel counts once however many channels are off; a difference of 8 still
                // passes, and alpha is ignored.
                if (Math.Abs(p.r - q.r) > 8 || Math.Abs(p.g - q.g) > 8 || Math.Abs(p.b - q.b) > 8) off++;
            }
        return off;
    }

    [XvfbFact]
    public void The_window_draws_the_first_screen_as_the_headless_picture_does()
    {
        var headless = Shot(29);
        using var display = new Xvfb();
        var window = Shot(29, Xvfb.EnvironmentFor(display));
        Assert.Equal((headless.Width, headless.Height), (window.Width, window.Height));
        int off = Differing(headless, window);
        // Edges of glyphs and curves may round differently; the picture as a whole agrees.
        Assert.True(off < headless.Width * headless.Height / 200, $"{off} pixels differ by more than 8 in a channel");
    }
}
