using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The canvas the player's tools draw on: a world of its own beside the game's, so nothing on
/// it is in the game's scene (scripts cannot find it, the game's raycasts never meet it), laid
/// out and drawn by the engine's UI at the game's screen size and drawn by the renderers over
/// the game's frame. Positions are screen pixels from the top left.
/// </summary>
public sealed class OverlayCanvas : IDisposable
{
    /// <summary>The tools' font: monospaced, so columns of figures line up.</summary>
    public const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";

    private readonly World _game;

    public OverlayCanvas(World game)
    {
        _game = game;
        var app = new AppSettings
        {
            screenWidth = game.App.screenWidth,
            screenHeight = game.App.screenHeight,
            persistentDataPath = Path.Combine(game.App.persistentDataPath, "player-tools"),
        };
        World = new World(app);
        try
        {
            Font = new Font("DejaVuSansMono", File.ReadAllBytes(FontPath));
            var go = new GameObject("PlayerTools", rect: true);
            go.AddComponent<Canvas>();
            Root = (RectTransform)go.transform;
        }
        catch (IOException e)
        {
            World.Dispose();
            throw new IOException($"the player's tools need the font {FontPath} (Debian package fonts-dejavu-core): {e.Message}", e);
        }
        finally
        {
            game.MakeCurrent();
        }
    }

    /// <summary>The tools' own world; make it current (<see cref="Enter"/>) before changing anything on it.</summary>
    public World World { get; }

    public Font Font { get; }

    public RectTransform Root { get; }

    /// <summary>The game's screen in pixels, which the canvas covers.</summary>
    public (int Width, int Height) Screen => (_game.App.screenWidth, _game.App.screenHeight);

    /// <summary>What the canvas drew in its last <see cref="Tick"/>.</summary>
    public DrawList DrawList => World.DrawList;

    /// <summary>Makes the tools' world current until the scope is disposed, when the game's is again.</summary>
    public Scope Enter()
    {
        World.MakeCurrent();
        return new Scope(_game);
    }

    /// <summary>
    /// Lays out and draws the canvas at the game's screen size, when <paramref name="changed"/>
    /// says a tool changed it or the screen's size changed; otherwise the last drawing stands.
    /// </summary>
    public void Tick(bool changed)
    {
        int w = _game.App.screenWidth, h = _game.App.screenHeight;
        if (!changed && w == World.App.screenWidth && h == World.App.screenHeight && World.FrameCount > 0) return;
        World.App.screenWidth = w;
        World.App.screenHeight = h;
        // The game's fallback fonts draw what the tools' font lacks (the game's Chinese texts, shown by the inspector).
        var gameFonts = Font.fallbackFonts;
        using (Enter())
        {
            var fonts = Font.fallbackFonts;
            if (!SameFonts(fonts, gameFonts))
            {
                fonts.Clear();
                fonts.AddRange(gameFonts);
            }
            World.Tick(0);
        }
    }

    private static bool SameFonts(List<Font> a, List<Font> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
            if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>A plain rectangle of <paramref name="color"/> under <paramref name="parent"/>.</summary>
    public Image Panel(Transform parent, string name, Color color)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A text under <paramref name="parent"/>, its lines from the top left of its rectangle.</summary>
    public Text Label(Transform parent, string name, int size, Color color)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent, false);
        var text = go.AddComponent<Text>();
        text.font = Font;
        text.fontSize = size;
        text.color = color;
        text.alignment = TextAnchor.UpperLeft;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        text.supportRichText = false;
        text.raycastTarget = false;
        return text;
    }

    /// <summary>Puts <paramref name="element"/> at (<paramref name="x"/>, <paramref name="y"/>) from its parent's top left, <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static void Place(Component element, float x, float y, float width, float height)
    {
        var rt = (RectTransform)element.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(x, -y);
        rt.sizeDelta = new Vector2(width, height);
    }

    public void Dispose()
    {
        using (Enter()) World.Dispose();
    }

    /// <summary>Gives the game's world back its place as the current one.</summary>
    public readonly struct Scope(World game) : IDisposable
    {
        public void Dispose() => game.MakeCurrent();
    }
}
