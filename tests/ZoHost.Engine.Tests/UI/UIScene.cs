using System.Numerics;

namespace ZoHost.Engine.Tests.UI;

/// <summary>A world with one screen-covering canvas and helpers to put boxes and graphics on it.</summary>
internal sealed class UIScene : IDisposable
{
    public readonly World world;
    public readonly Canvas canvas;

    public UIScene(int width = 800, int height = 600)
    {
        EngineLog.ConsoleEnabled = false;
        world = new World(new AppSettings { screenWidth = width, screenHeight = height });
        canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
    }

    public RectTransform root => (RectTransform)canvas.transform;

    public DrawList list => world.DrawList;

    public void Frame() => world.Tick(1f / 60);

    /// <summary>A box with its lower-left corner at (x, y) of its parent's lower-left corner (canvas units).</summary>
    public RectTransform Box(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent ?? root, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Component, new() =>
        Box(name, x, y, w, h, parent).gameObject.AddComponent<T>();

    public static Texture2D Texture(string name, int w = 64, int h = 64) => new(w, h) { name = name };

    public void Dispose() => world.Dispose();
}
