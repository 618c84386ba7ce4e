using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// Texts set by hand on a canvas of the player's world, for pictures of text drawn by the real
/// player: a start-up step makes the canvas and DejaVu Sans (a font of its own per screen, so its
/// glyph atlas starts empty); <see cref="Label"/> adds a text with its rectangle's lower-left
/// corner at a canvas point.
/// </summary>
public sealed class TextScreen
{
    public const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public TextScreen(World world, float canvasScale = 1f)
    {
        this.world = world;
        font = new Font("DejaVuSans", File.ReadAllBytes(DejaVuPath));
        Font.AddFallback(font);
        var go = new GameObject("Canvas", rect: true);
        canvas = go.AddComponent<Canvas>();
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ConstantPixelSize;
        scaler.scaleFactor = canvasScale;
        world.DrawList.clearColor = Color.black;
    }

    public World world { get; }
    public Font font { get; }
    public Canvas canvas { get; }

    public Text Label(string text, int size, float x, float y, float width, float height, Transform? parent = null,
        TextAnchor alignment = TextAnchor.LowerLeft)
    {
        var go = new GameObject(text.Length > 12 ? text[..12] : text, rect: true);
        go.transform.SetParent(parent ?? canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(width, height);
        var t = go.AddComponent<Text>();
        t.font = font;
        t.fontSize = size;
        t.alignment = alignment;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        t.text = text;
        return t;
    }

    /// <summary>
    /// Runs the player headless for <paramref name="frames"/> frames with a screen built by
    /// <paramref name="build"/> at its first frame's start, and returns the picture of the last
    /// frame with the engine log.
    /// </summary>
    public static (Picture picture, string log) Shoot(TempFolder temp, string name, int frames, Action<World> build,
        params string[] more)
    {
        var png = temp.Combine(name + ".png");
        var log = temp.Combine(name + ".log");
        PlayerApp.StartupHooks.Add(build);
        try
        {
            var stdout = new StringWriter();
            int code = PlayerApp.Run(["--headless", "--fast", "--frames", frames.ToString(), "--screenshot", png, "--log", log,
                "--persistent-data", temp.Combine("data-" + name), .. more], stdout, stdout);
            Assert.True(code == PlayerApp.ExitOk, stdout.ToString());
        }
        finally
        {
            PlayerApp.StartupHooks.Clear();
            Font.fallbackFonts.Clear();
        }
        return (PngFile.Read(png), File.ReadAllText(log));
    }

    /// <summary>Pixels of a box (from the bottom left) brighter than <paramref name="level"/> in every channel.</summary>
    public static int Bright(Picture p, int x0, int y0, int x1, int y1, int level = 200)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (p.At(x, y) is var c && c.r > level && c.g > level && c.b > level) n++;
        return n;
    }
}
