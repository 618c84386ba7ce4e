/*
 * Drives a single ScrollRect by hand and checks where its content ends up. The constructor lays
 * out a 300×300 content in a 100×100 view. The tests then call the view's drag and wheel handlers
 * directly, or use the scene's pointer, and step time in frames of 1/60 second. Results are read
 * from the content's anchoredPosition, where Y is 0 at the top of the list and 200 at its bottom.
 * A drag is left open by Drag until Release ends it, so a test can look at the content both while
 * it is held and afterwards.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.UI;

public sealed class ScrollRectTests : IDisposable
{
    private readonly UIScene _ui = new(800, 600);
    private readonly ScrollRect _scroll;
    private readonly RectTransform _content;

    // A 100×100 view at the screen's lower-left corner; the content hangs from its top-left corner.
    public ScrollRectTests()
    {
        var view = _ui.Box("View", 0, 0, 100, 100);
        _scroll = view.gameObject.AddComponent<ScrollRect>();
        _content = _ui.Box("Content", 0, 0, 300, 300, view);
        // With anchors and pivot in the view's top-left corner, anchoredPosition is the scroll
        // offset itself: Y rises as the list scrolls down, X falls as it scrolls right. The
        // position is set after the anchors because it is measured from them.
        _content.anchorMin = _content.anchorMax = _content.pivot = new Vector2(0, 1);
        _content.anchoredPosition = Vector2.Zero;
        _scroll.content = _content;
        _scroll.horizontal = false;
        _ui.Frame();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The press position is fixed at the point where Drag starts, so the two must change together.
    /// The type created by new Pointer(_ui) further down is something else with the same name.
    /// </summary>
    private static PointerEventData Pointer(float x, float y) => new() { position = new Vector2(x, y), pressPosition = new Vector2(50, 50) };

    /// <summary>
    /// Takes screen points, not distances: (50, 70) is 20 units up from the start. A frame follows
    /// each point, so the content gains a speed; 5 units a frame is 300 units a second.
    /// </summary>
    private void Drag(params Vector2[] path)
    {
        _scroll.OnInitializePotentialDrag(Pointer(50, 50));
        _scroll.OnBeginDrag(Pointer(50, 50));
        foreach (var p in path)
        {
            _scroll.OnDrag(Pointer(p.X, p.Y));
            _ui.Frame();
        }
    }

    /// <summary>
    /// The point given here is not the last one dragged to. A release must not move the content, as
    /// the test without inertia shows.
    /// </summary>
    private void Release() => _scroll.OnEndDrag(Pointer(0, 0));

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _ui.Frame();
    }

    // Dragging the list 50 units down past its top, without a glide: how far it goes, and where it rests once let go.
    [Theory]
    [InlineData(ScrollRect.MovementType.Unrestricted, -50f, -50f)]
    [InlineData(ScrollRect.MovementType.Clamped, 0f, 0f)]
    // Elastic: 50 past the edge of a 100-unit view gives way by (1 - 1/(50·0.55/100 + 1))·100.
    [InlineData(ScrollRect.MovementType.Elastic, -21.5686f, 0f)]
    public void DraggingPastTheTopGoesAsFarAsTheMovementTypeAllows(ScrollRect.MovementType type, float dragged, float resting)
    {
        _scroll.movementType = type;
        _scroll.inertia = false;
        Drag(new Vector2(50, 0));
        // Read while the drag is still held, before any spring can act. For Elastic, 1 - 1/1.275
        // is 0.215686, so 21.5686 of the 50 units show.
        Assert.Equal(dragged, _content.anchoredPosition.Y, 0.01f);

        Release();
        // Two seconds, enough for the elastic case to return to its edge; with inertia off the
        // other two have no glide to finish.
        Frames(120);
        Assert.Equal(resting, _content.anchoredPosition.Y, 0.5f);
        // Compared exactly: the spring has to stop, not merely become slow.
        Assert.Equal(Vector2.Zero, _scroll.velocity);
    }

    // The flick's speed carries the content a little further first; the spring then brings it to the edge, never past it.
    [Fact]
    public void ElasticContentSpringsBackWithoutOvershooting()
    {
        // Inertia keeps its default here, so the release hands its speed to the spring.
        Drag(new Vector2(50, 0));
        Release();
        float deepest = _content.anchoredPosition.Y;
        for (int i = 0; i < 60; i++)
        {
            _ui.Frame();
            float y = _content.anchoredPosition.Y;
            // Checked in each frame, because an overshoot could be gone again by the last one.
            Assert.True(y <= 0.001f, $"frame {i}: {y} is past the edge");
            deepest = Math.Min(deepest, y);
        }
        // The drag alone reaches -21.5686, so passing -21.6 proves that the content moved on after
        // the release.
        Assert.True(deepest < -21.6f, $"deepest {deepest}");
        Assert.Equal(0f, _content.anchoredPosition.Y, 0.5f);
        Assert.Equal(0f, _scroll.velocity.Y);
    }

    [Fact]
    public void AReleasedDragGlidesAndSlowsByTheDecelerationRateEachSecond()
    {
        // Four steps of 5 units bring the content to 20, well inside the range of 0 to 200, so no
        // edge disturbs the glide.
        Drag(new Vector2(50, 55), new Vector2(50, 60), new Vector2(50, 65), new Vector2(50, 70));
        Release();
        var v0 = _scroll.velocity.Y;
        Assert.True(v0 > 100, $"release speed {v0}");

        float before = _content.anchoredPosition.Y;
        _ui.Frame();
        float v1 = _scroll.velocity.Y;
        // The rate is per second, so one frame multiplies the speed by 0.135^(1/60), about 0.967:
        // 300 would become about 290.
        Assert.Equal(v0 * MathF.Pow(0.135f, 1f / 60), v1, 0.01f);
        // The content moves by the speed after slowing. At 300 units a second, using v0 instead
        // would be off by about 0.16, far more than the tolerance.
        Assert.Equal(before + v1 / 60, _content.anchoredPosition.Y, 0.01f);

        _scroll.StopMovement();
        before = _content.anchoredPosition.Y;
        _ui.Frame();
        Assert.Equal(before, _content.anchoredPosition.Y);
    }

    [Fact]
    public void WithoutInertiaAReleasedDragStopsWhereItIs()
    {
        _scroll.inertia = false;
        Drag(new Vector2(50, 60), new Vector2(50, 70));
        Release();
        float y = _content.anchoredPosition.Y;
        Frames(10);
        Assert.Equal(y, _content.anchoredPosition.Y);
        Assert.Equal(20f, y, 0.01f);
    }

    // Wheel steps (y away from the user) on a vertical view with a sensitivity of 10.
    [Theory]
    [InlineData(0f, -3f, ScrollRect.MovementType.Elastic, 30f)]
    [InlineData(0f, 2f, ScrollRect.MovementType.Unrestricted, -20f)]
    [InlineData(0f, 2f, ScrollRect.MovementType.Clamped, 0f)]
    // A sideways turn scrolls a view that only scrolls vertically.
    [InlineData(-4f, 1f, ScrollRect.MovementType.Elastic, -40f)]
    public void TheWheelMovesTheContentBySensitivityPerStep(float x, float y, ScrollRect.MovementType type, float expected)
    {
        _scroll.movementType = type;
        _scroll.scrollSensitivity = 10;
        // No frame runs after the turn, so this is its direct effect: the elastic -40 is seen
        // before the spring pulls it back. In that case the sideways -4 outweighs the upward 1,
        // which alone would give -10.
        _scroll.OnScroll(new PointerEventData { scrollDelta = new Vector2(x, y) });
        Assert.Equal(expected, _content.anchoredPosition.Y, 0.001f);
        Assert.Equal(0f, _content.anchoredPosition.X);
    }

    [Fact]
    public void NormalizedPositionIsReadFromAndWrittenToTheContent()
    {
        // 300 high in a 100 high view: 200 units can be scrolled; 1 is the top.
        Assert.Equal(1f, _scroll.verticalNormalizedPosition, 0.0001f);
        _content.anchoredPosition = new Vector2(0, 150);
        // 150 of 200 units are scrolled, so 1 - 150/200 = 0.25 is left below.
        Assert.Equal(0.25f, _scroll.verticalNormalizedPosition, 0.0001f);

        _scroll.verticalNormalizedPosition = 0;
        Assert.Equal(200f, _content.anchoredPosition.Y, 0.001f);
        _scroll.normalizedPosition = new Vector2(0.5f, 0.75f);
        // X is -0.5·200 and Y is (1 - 0.75)·200. Writing X works although horizontal scrolling by
        // the user is off.
        Assert.Equal(new Vector2(-100, 50), _content.anchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0.75f), _scroll.normalizedPosition);

        _scroll.horizontalNormalizedPosition = 1;
        Assert.Equal(-200f, _content.anchoredPosition.X, 0.001f);
    }

    [Fact]
    public void ValueChangedReportsTheNewPositionInTheFrameTheContentMoved()
    {
        var seen = new List<Vector2>();
        _scroll.onValueChanged.AddListener(seen.Add);
        _ui.Frame();
        Assert.Empty(seen);

        _scroll.verticalNormalizedPosition = 0.5f;
        _ui.Frame();
        _ui.Frame();
        // Two frames but one entry: a move is reported once, not again while the content rests.
        Assert.Equal(new[] { new Vector2(0, 0.5f) }, seen);
    }

    [Fact]
    public void ContentSmallerThanTheViewRestsAtItsTop()
    {
        _content.sizeDelta = new Vector2(100, 40);
        _content.anchoredPosition = new Vector2(0, 30);
        Frames(60);
        Assert.Equal(0f, _content.anchoredPosition.Y, 0.5f);
        // With nothing to scroll, content resting at its top reads 0, whereas taller content reads
        // 1 there.
        Assert.Equal(0f, _scroll.verticalNormalizedPosition);
    }

    // Wheel turns no hand makes: the content stays where a rectangle can be, and the view and
    // its bar go on working afterwards.
    [Theory]
    [InlineData(ScrollRect.MovementType.Clamped, 3e38f, 0f)]
    [InlineData(ScrollRect.MovementType.Clamped, -3e38f, 200f)]
    [InlineData(ScrollRect.MovementType.Elastic, 3e38f, 0f)]
    [InlineData(ScrollRect.MovementType.Elastic, -3e38f, 200f)]
    [InlineData(ScrollRect.MovementType.Elastic, float.PositiveInfinity, 0f)]
    [InlineData(ScrollRect.MovementType.Clamped, float.NaN, 0f)]
    [InlineData(ScrollRect.MovementType.Unrestricted, -3e38f, float.NaN)]
    [InlineData(ScrollRect.MovementType.Unrestricted, float.NegativeInfinity, float.NaN)]
    public void AHugeWheelTurnLeavesTheContentWhereARectangleCanBe(ScrollRect.MovementType type, float steps, float resting)
    {
        _scroll.movementType = type;
        _scroll.gameObject.AddComponent<Image>();
        var bar = _ui.Box("Bar", 100, 0, 10, 100).gameObject.AddComponent<Scrollbar>();
        bar.direction = Scrollbar.Direction.BottomToTop;
        // The handle has no size of its own; its anchors give its extent, which is why they are
        // checked below.
        bar.handleRect = _ui.Box("Handle", 0, 0, 0, 0, bar.transform);
        _scroll.verticalScrollbar = bar;
        // The view takes its bars when it is enabled.
        _scroll.enabled = false;
        _scroll.enabled = true;
        var pointer = new Pointer(_ui);
        pointer.MoveTo(50, 50).Scroll(steps);
        for (int i = 0; i < 120; i++) pointer.MoveTo(50, 50);

        bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
        Assert.True(Finite(_content.anchoredPosition), $"content at {_content.anchoredPosition}");
        Assert.True(Finite(bar.handleRect!.anchorMin) && Finite(bar.handleRect.anchorMax), $"handle {bar.handleRect.anchorMin} {bar.handleRect.anchorMax}");
        Assert.InRange(bar.value, 0f, 1f);
        // NaN marks the unrestricted cases, which have no edge to rest at; for them being finite
        // is enough.
        if (!float.IsNaN(resting)) Assert.Equal(resting, _content.anchoredPosition.Y, 0.5f);

        // Put back at the top, one notch down still scrolls a step's distance.
        _scroll.verticalNormalizedPosition = 1;
        pointer.MoveTo(50, 50).Scroll(-1);
        for (int i = 0; i < 30; i++) pointer.MoveTo(50, 50);
        // This turn arrives through the event system, so a step is worth its
        // scrollDistancePerStep.
        Assert.Equal(_ui.world.EventSystem.scrollDistancePerStep, _content.anchoredPosition.Y, 0.5f);
        Assert.True(bar.value < 1, $"bar at {bar.value}");
    }
}
