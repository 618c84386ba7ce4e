/*
 * Checks how anchors, pivot, offsets, scale and rotation turn into positions on an 800 by 600
 * screen. Each test sets up boxes on its own scene, ticks it where the canvas or draw list must be
 * up to date, and compares the results with numbers worked out by hand. The checks reach from the
 * rectangle's own values to the vertices in the draw list, and back from screen points to local
 * ones. Positions count from the lower-left corner.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.UI;

public sealed class LayoutTests : IDisposable
{
    private readonly UIScene _ui = new(800, 600);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Each row holds a name, the arrangement, and the expected screen positions of the rectangle's
    /// own lower-left and upper-right corners. In the first, the anchor at (400, 300) plus (10, 20)
    /// puts the pivot at (410, 320), and half of 100 by 50 on either side gives (360, 295) and
    /// (460, 345). In the quarter turn, the corner offset (-50, -25) becomes (25, -50), so the
    /// "bottom left" lands at (425, 250), to the right of the "top right".
    /// </summary>
    public static TheoryData<string, Action<RectTransform>, Vector2, Vector2> Rects => new()
    {
        { "anchored at the centre", rt => Set(rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50)), new(360, 295), new(460, 345) },
        { "stretched by offsets", rt => { Set(rt, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero); rt.offsetMin = new(10, 20); rt.offsetMax = new(-30, -40); }, new(10, 20), new(770, 560) },
        { "stretched along the top", rt => Set(rt, new(0, 1), new(1, 1), new(0, 1), new(10, -5), new(-20, 50)), new(10, 545), new(790, 595) },
        { "scaled", rt => { Set(rt, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(100, 50)); rt.localScale = new(2, 3, 1); }, new(400, 300), new(600, 450) },
        { "turned a quarter", rt => { Set(rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50)); rt.localEulerAngles = new(0, 0, 90); }, new(425, 250), new(375, 350) },
    };

    /// <summary>
    /// The size is added to the span between the anchors: with anchors across the full 800 width,
    /// -20 gives a width of 780. With both anchors at one point it is the plain size.
    /// </summary>
    private static void Set(RectTransform rt, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        rt.anchorMin = aMin;
        rt.anchorMax = aMax;
        rt.pivot = pivot;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
    }

    [Theory]
    [MemberData(nameof(Rects))]
    public void RectanglesLandOnTheScreenWhereTheirCornersSay(string layout, Action<RectTransform> arrange, Vector2 bottomLeft, Vector2 topRight)
    {
        var image = _ui.Add<Image>(layout, 0, 0, 1, 1);
        arrange(image.rectTransform!);
        _ui.Frame();

        var corners = new Vector3[4];
        // Corners 0 and 2 are diagonal opposites, enough to fix the position, size and turn of
        // these rectangles.
        image.rectTransform!.GetWorldCorners(corners);
        AssertNear(bottomLeft, new Vector2(corners[0].X, corners[0].Y));
        AssertNear(topRight, new Vector2(corners[2].X, corners[2].Y));
        // The drawn quad is the same rectangle: vertices in the order of the corners.
        var v = _ui.list.vertices;
        Assert.Equal(4, v.Length);
        AssertNear(bottomLeft, v[0].position);
        AssertNear(topRight, v[2].position);
    }

    [Fact]
    public void OffsetsAndSizeDeltaDescribeTheSameEdges()
    {
        _ui.Frame();
        var rt = _ui.Box("b", 0, 0, 10, 10);
        rt.anchorMin = new(0.25f, 0);
        rt.anchorMax = new(0.75f, 1);
        rt.pivot = new(0.2f, 0.6f);
        rt.offsetMin = new(5, 7);
        rt.offsetMax = new(-3, -11);
        // Read back without another tick, so the values must follow the setters at once. The
        // anchors span 400 by 600; the size delta is offsetMax - offsetMin = (-8, -18), which
        // leaves 392 by 582. The rectangle's position is its lower-left corner seen from the
        // pivot, hence minus pivot times size.
        AssertNear(new Vector2(5, 7), rt.offsetMin);
        AssertNear(new Vector2(-3, -11), rt.offsetMax);
        AssertNear(new Vector2(-8, -18), rt.sizeDelta);
        AssertNear(new Vector2(392, 582), rt.rect.size);
        AssertNear(new Vector2(-0.2f * 392, -0.6f * 582), rt.rect.position);
        rt.anchoredPosition3D = new Vector3(1, 2, 3);
        Assert.Equal(new Vector2(1, 2), rt.anchoredPosition);
        Assert.Equal(3, rt.localPosition.Z);
    }

    [Fact]
    public void TheCanvasCoversTheScreenAndLaysOutAgainWhenTheWindowIsResized()
    {
        var scaler = _ui.canvas.gameObject.AddComponent<CanvasScaler>();
        // Both ratios, 800/400 and 600/300, are 2, so the scale is 2 whichever side is matched.
        // The 10-unit inset then becomes 20 pixels.
        scaler.referenceResolution = new Vector2(400, 300);
        var panel = _ui.Box("panel", 0, 0, 0, 0);
        panel.anchorMin = Vector2.Zero;
        panel.anchorMax = Vector2.One;
        panel.offsetMin = new(10, 10);
        panel.offsetMax = new(-10, -10);
        panel.gameObject.AddComponent<Image>();
        _ui.Frame();

        Assert.Equal(2f, _ui.canvas.scaleFactor);
        Assert.Equal(new Vector2(400, 300), _ui.root.rect.size);
        AssertNear(new Vector2(20, 20), _ui.list.vertices[0].position);
        AssertNear(new Vector2(780, 580), _ui.list.vertices[2].position);

        // Matching the height on a window twice as wide keeps the canvas height.
        scaler.matchWidthOrHeight = 1;
        // The width ratio is now 4 but the matched height ratio stays 2, so the canvas becomes
        // 1600/2 = 800 units wide. The panel's right edge follows to (800 - 10) · 2 = 1580.
        _ui.world.App.screenWidth = 1600;
        _ui.Frame();
        Assert.Equal(2f, _ui.canvas.scaleFactor);
        Assert.Equal((1600, 600), (_ui.list.screenWidth, _ui.list.screenHeight));
        Assert.Equal(new Vector2(800, 300), _ui.root.rect.size);
        AssertNear(new Vector2(1580, 580), _ui.list.vertices[2].position);
    }

    [Fact]
    public void ScreenPointsMapIntoTurnedAndScaledRectangles()
    {
        var rt = _ui.Box("b", 0, 0, 100, 50);
        rt.anchorMin = rt.anchorMax = rt.pivot = new(0.5f, 0.5f);
        rt.anchoredPosition = Vector2.Zero;
        rt.localScale = new Vector3(2, 2, 1);
        rt.localEulerAngles = new Vector3(0, 0, 90);
        _ui.Frame();

        // The point is 90 pixels above the centre. Undoing the scale of 2 gives 45, and undoing
        // the quarter turn makes screen-up the local x axis. That is within the half width of 50.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, new Vector2(400, 390), out var local));
        AssertNear(new Vector2(45, 0), local);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(400, 390)));
        // Sideways on the screen is across the rectangle's short side: outside.
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rt, new Vector2(460, 300)));
        // Succeeds although the point is outside, at local (0, -30) with a half height of 25: the
        // conversion works on the rectangle's plane and does not test its edges.
        Assert.True(RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, new Vector2(460, 300), out var world));
        AssertNear(new Vector2(460, 300), new Vector2(world.X, world.Y));
    }

    [Fact]
    public void ReparentingKeepsTheScreenPlacementOnlyWhenAsked()
    {
        _ui.Frame();
        var a = _ui.Box("a", 100, 100, 50, 50);
        a.localScale = new Vector3(2, 2, 1);
        var b = _ui.Box("b", 300, 200, 10, 10);
        var before = b.position;

        b.SetParent(a, worldPositionStays: true);
        AssertNear(new Vector2(before.X, before.Y), new Vector2(b.position.X, b.position.Y));
        // The new parent is scaled by 2, so the box needs a local scale of 0.5 to keep its size on
        // screen.
        Assert.Equal(0.5f, b.localScale.X, 5);

        var c = _ui.Box("c", 30, 40, 10, 10);
        c.SetParent(a, worldPositionStays: false);
        Assert.Equal(new Vector2(30, 40), c.anchoredPosition);
        // Placed from a's lower-left corner, in a's doubled units.
        AssertNear(new Vector2(100 + 60, 100 + 80), new Vector2(c.position.X, c.position.Y));
    }

    /// <summary>
    /// Compares by distance, since scaling and rotation leave small rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
