using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// Three masks on a 380×240 canvas over a dark clear colour, drawn by the real canvas drawer:
/// a round sprite (soft edge, shown in dark blue) over a 4×4 grid of coloured images with gaps;
/// a rectangle turned by 30° with its graphic hidden, over a large orange image; and a square
/// turned by 45° (shown grey) holding a round mask (hidden) over a green image, so that only
/// where both cover shows green, and after it a small round mask over a blue image, whose box
/// reaches into the green lens (the lens's stencil must be lowered before the dot's is raised).
/// </summary>
public sealed class MaskScene : IDisposable
{
    public const int Width = 380, Height = 240;

    public static readonly Color Clear = new(0.1f, 0.1f, 0.1f, 1);
    public static readonly Color MaskBlue = new(0, 0, 0.5f, 1);
    public static readonly Color Orange = new(1, 0.5f, 0, 1);
    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    public static readonly Color Green = new(0, 1, 0, 1);
    public static readonly Color Blue = new(0.2f, 0.4f, 1, 1);

    public readonly World world;
    public readonly Mask round, turned, diamond, lens, dot;

    public MaskScene()
    {
        EngineLog.ConsoleEnabled = false;
        world = new World(new AppSettings { screenWidth = Width, screenHeight = Height });
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        world.DrawList.clearColor = Clear;
        var disc = Sprite.Create(Disc(), new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));

        // The round mask: its centre at (70, 120), radius 60.
        round = MaskOn(Box("round", canvas.transform, 70, 120, 120, 120), disc, MaskBlue, show: true);
        var colours = new[] { Color.red, Color.yellow, new Color(0, 1, 1, 1), new Color(1, 0, 1, 1), Color.white, new Color(1, 0.5f, 0.5f, 1) };
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 4; col++)
            {
                // 30-unit cells, each image 26 across: the mask's blue shows in the gaps.
                var cell = Box($"cell{row}{col}", round.transform, -45 + col * 30, -45 + row * 30, 26, 26).gameObject.AddComponent<Image>();
                cell.color = colours[(row * 4 + col) % colours.Length];
            }

        // The turned rectangle: centre (200, 120), 100 × 50, 30° counter-clockwise.
        var turnedBox = Box("turned", canvas.transform, 200, 120, 100, 50);
        turnedBox.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        turned = MaskOn(turnedBox, null, Color.white, show: false);
        Box("orange", turnedBox, 0, 0, 300, 300).gameObject.AddComponent<Image>().color = Orange;

        // Nested: a diamond of side 70 at (310, 120) and, inside it, a round mask of radius 35
        // whose centre sits 30 units right of the diamond's (turned with it).
        var diamondBox = Box("diamond", canvas.transform, 310, 120, 70, 70);
        diamondBox.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        diamond = MaskOn(diamondBox, null, Grey, show: true);
        var lensBox = Box("lens", diamondBox, 30 * MathF.Cos(-MathF.PI / 4), 30 * MathF.Sin(-MathF.PI / 4), 70, 70);
        lens = MaskOn(lensBox, disc, Color.white, show: false);
        Box("green", lensBox, 0, 0, 200, 200).gameObject.AddComponent<Image>().color = Green;
        // The dot: radius 11 at (333, 138) on the screen, (29, -3.5) in the diamond's turned units.
        var dotBox = Box("dot", diamondBox, 41 * MathF.Sqrt(0.5f), -5 * MathF.Sqrt(0.5f), 22, 22);
        dot = MaskOn(dotBox, disc, Color.white, show: false);
        Box("blue", dotBox, 0, 0, 100, 100).gameObject.AddComponent<Image>().color = Blue;

        world.Tick(1f / 60);
    }

    public DrawList list => world.DrawList;

    public Picture Render() => HeadlessRenderer.Render(list, Width, Height);

    /// <summary>A white disc filling a 64×64 texture, its edge faded over about a texel.</summary>
    public static Texture2D Disc()
    {
        var t = new Texture2D(64, 64) { name = "disc", filterMode = FilterMode.Bilinear };
        var pixels = new Color[64 * 64];
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(32, 32));
                pixels[y * 64 + x] = new Color(1, 1, 1, Math.Clamp(31.5f - d, 0, 1));
            }
        t.SetPixels(pixels);
        t.Apply();
        return t;
    }

    private static Mask MaskOn(RectTransform box, Sprite? sprite, Color color, bool show)
    {
        var image = box.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        var mask = box.gameObject.AddComponent<Mask>();
        mask.showMaskGraphic = show;
        return mask;
    }

    /// <summary>A box centred at (x, y) of its parent's pivot.</summary>
    private static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        bool root = parent.parent == null;
        rt.anchorMin = rt.anchorMax = root ? Vector2.Zero : new Vector2(0.5f, 0.5f);
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public void Dispose() => world.Dispose();
}
