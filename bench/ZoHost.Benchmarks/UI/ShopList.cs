/*
 * Builds one complete UI scene in its constructor, runs two frames so layout settles, and throws
 * if the content did not reach the computed height. After that it advances no frames itself:
 * callers change rows, badges, graphics or the content's position through the public fields, then
 * call Tick on the world to see the effect. The arrays are filled in row order, so index i means
 * the same row in rows and badges. The world lives until Dispose, which callers run last.
 */
using System.Numerics;
using ZoHost.Engine;
using static ZoHost.Benchmarks.UIBox;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// A shop's list as a game builds it: rows of an icon, a name, a price and a badge in a scroll
/// view whose viewport (a <see cref="RectMask2D"/>) shows about 12 of them, laid out by a
/// vertical group that a content size fitter keeps as tall as the rows.
/// </summary>
public sealed class ShopList : IDisposable
{
    /// <summary>
    /// Callers also use these to turn a number of rows into a scroll distance: one row takes 40 + 2
    /// = 42 units.
    /// </summary>
    public const float RowHeight = 40, Spacing = 2;

    public readonly World world;
    public readonly RectTransform content;
    public readonly GameObject[] rows;
    public readonly Image[] badges;
    /// <summary>
    /// Four entries per row, in the order icon, name, price, badge: row 2 holds indices 8 to 11,
    /// its badge at 11.
    /// </summary>
    public readonly Graphic[] graphics;
    private readonly RectMask2D _elsewhere;

    public ShopList(int count)
    {
        EngineLog.ConsoleEnabled = false;
        world = new World(new AppSettings { screenWidth = 1280, screenHeight = 720 });
        var font = new Font("DejaVuSans", File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        var atlas = new Texture2D(256, 256) { name = "atlas" };
        var icon = Sprite.Create(atlas, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        var badge = Sprite.Create(atlas, new Rect(32, 0, 16, 16), new Vector2(0.5f, 0.5f), 100, Vector4.Zero);
        var frame = Sprite.Create(atlas, new Rect(64, 0, 32, 32), new Vector2(0.5f, 0.5f), 100, new Vector4(8, 8, 8, 8));

        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        // Twelve rows with their spacing make the view 12 × 42 = 504 units high.
        var view = Box("Scroll View", canvas.transform, 100, 100, 600, 12 * (RowHeight + Spacing));
        view.gameObject.AddComponent<Image>().sprite = frame;
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        var viewport = Box("Viewport", view, 0, 0, 600, view.sizeDelta.Y);
        viewport.gameObject.AddComponent<RectMask2D>();
        // The zero height is only a start. Anchored across the viewport's top edge with a top
        // pivot, the content takes its width from the viewport and grows downwards as the fitter
        // sets its height, so a positive anchored y scrolls towards later rows.
        content = Box("Content", viewport, 0, 0, 600, 0);
        (content.anchorMin, content.anchorMax, content.pivot) = (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        content.sizeDelta = Vector2.Zero;
        content.anchoredPosition = Vector2.Zero;
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = Spacing;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        scroll.viewport = viewport;
        scroll.horizontal = false;
        scroll.inertia = false;

        rows = new GameObject[count];
        badges = new Image[count];
        graphics = new Graphic[count * 4];
        for (int i = 0; i < count; i++)
        {
            var row = new GameObject("Row", rect: true);
            row.transform.SetParent(content, false);
            // The group and the fitter work from this height, which the check at the end of the
            // constructor relies on.
            row.AddComponent<LayoutElement>().preferredHeight = RowHeight;
            var image = Box("Icon", row.transform, 4, 4, 32, 32).gameObject.AddComponent<Image>();
            image.sprite = icon;
            var name = Box("Name", row.transform, 44, 8, 300, 24).gameObject.AddComponent<ZoHost.Engine.Text>();
            name.font = font;
            name.fontSize = 18;
            name.text = $"Item number {i}";
            var price = Box("Price", row.transform, 400, 8, 120, 24).gameObject.AddComponent<ZoHost.Engine.Text>();
            price.font = font;
            price.fontSize = 18;
            price.text = $"{(i * 37) % 1000} gold";
            var mark = Box("Badge", row.transform, 560, 12, 16, 16);
            // A centred pivot lets a rotated badge spin in place instead of swinging around its
            // corner.
            mark.pivot = new Vector2(0.5f, 0.5f);
            badges[i] = mark.gameObject.AddComponent<Image>();
            badges[i].sprite = badge;
            rows[i] = row;
            (graphics[i * 4], graphics[i * 4 + 1], graphics[i * 4 + 2], graphics[i * 4 + 3]) = (image, name, price, badges[i]);
        }
        _elsewhere = new GameObject("elsewhere", rect: true).AddComponent<RectMask2D>();
        world.Tick(1f / 60);
        world.Tick(1f / 60);
        // Spacing lies only between rows: 500 rows give 500 × 40 + 499 × 2 = 20,998. The
        // comparison leaves half a unit for float rounding.
        float height = count * RowHeight + (count - 1) * Spacing;
        if (MathF.Abs(content.rect.height - height) > 0.5f) throw new InvalidOperationException($"the content is {content.rect.height} tall, not {height}");
    }

    /// <summary>Makes the drawer walk every canvas again (a mask outside them off and on).</summary>
    public void WalkAgain()
    {
        // Ending enabled leaves the mask ready for the next call; the walk itself happens in the
        // following Tick.
        _elsewhere.enabled = false;
        _elsewhere.enabled = true;
    }

    public void Dispose() => world.Dispose();
}
