/*
 * Checks how sliders and scrollbars turn pointer positions into values, and values into the
 * anchors of their fill and handle. xUnit creates a new instance for each test case, so the scene
 * and the pointer bound to it start fresh, and Dispose tears the scene down afterwards. Slider
 * tests get their control from Make, while scrollbar tests build theirs inline. Anchors are
 * fractions of the parent rectangle, so a part whose anchors stay within 0 to 1 along the sliding
 * axis stays on its track.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.UI.Controls;

public sealed class SliderTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly Pointer _pointer;

    public SliderTests() => _pointer = new Pointer(_ui);

    public void Dispose() => _ui.Dispose();

    /// <summary>A slider over (100, 100)–(300, 300) whose handle moves over the whole of it.</summary>
    private Slider Make(Slider.Direction direction, bool wholeNumbers = false, float max = 10)
    {
        // Fill and handle become children of this 200 × 200 image, so their anchors are fractions
        // of that square.
        var background = _ui.Add<Image>("Slider", 100, 100, 200, 200);
        var slider = background.gameObject.AddComponent<Slider>();
        slider.direction = direction;
        slider.maxValue = max;
        slider.wholeNumbers = wholeNumbers;
        slider.fillRect = _ui.Box("Fill", 0, 0, 0, 0, background.transform);
        var handle = _ui.Add<Image>("Handle", 0, 0, 20, 20, background.transform);
        slider.handleRect = handle.rectTransform;
        slider.targetGraphic = handle;
        _ui.Frame();
        return slider;
    }

    /// <summary>
    /// The press lands 54/200 = 0.27 across and 146/200 = 0.73 up. Rightward and upward sliders use
    /// the fraction as it is, reversed ones use 1 minus it: on a 0 to 10 range RightToLeft gives
    /// 7.3 and TopToBottom 2.7. Whole numbers round, so 2.7 becomes 3 and 7.3 becomes 7.
    /// </summary>
    [Theory]
    [InlineData(Slider.Direction.LeftToRight, false, 2.7f)]
    [InlineData(Slider.Direction.RightToLeft, false, 7.3f)]
    [InlineData(Slider.Direction.BottomToTop, false, 7.3f)]
    [InlineData(Slider.Direction.TopToBottom, false, 2.7f)]
    [InlineData(Slider.Direction.LeftToRight, true, 3f)]
    [InlineData(Slider.Direction.BottomToTop, true, 7f)]
    public void APressSetsTheValueFromThePointerAndADragFollowsIt(Slider.Direction direction, bool wholeNumbers, float expected)
    {
        var slider = Make(direction, wholeNumbers);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);

        // 27% across from the left, 73% up from the bottom.
        _pointer.MoveTo(154, 246).Press();
        Assert.Equal(expected, slider.value, 3);
        _pointer.MoveTo(200, 200);
        Assert.Equal(5f, slider.value, 3);
        _pointer.MoveTo(400, 0).Release();
        // (400, 0) lies right of and below the slider, so the value clamps to the end of the range
        // on that side.
        float end = direction is Slider.Direction.LeftToRight or Slider.Direction.TopToBottom ? 10 : 0;
        Assert.Equal(end, slider.value);
        // Three changes, three notifications: the release itself adds none.
        Assert.Equal(new[] { expected, 5f, end }, heard.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void TheFillStretchesToTheValueAndTheHandleSitsAtIt()
    {
        var slider = Make(Slider.Direction.RightToLeft, max: 1);
        slider.value = 0.25f;
        // The fill grows from the right edge, so 0.25 covers 0.75 to 1. The setter moves the
        // anchors at once, with no frame in between.
        Assert.Equal((new Vector2(0.75f, 0), Vector2.One), (slider.fillRect!.anchorMin, slider.fillRect.anchorMax));
        Assert.Equal((new Vector2(0.75f, 0), new Vector2(0.75f, 1)), (slider.handleRect!.anchorMin, slider.handleRect.anchorMax));

        slider.direction = Slider.Direction.BottomToTop;
        Assert.Equal((Vector2.Zero, new Vector2(1, 0.25f)), (slider.fillRect.anchorMin, slider.fillRect.anchorMax));
        // 7 is above the maximum of 1 and is clamped to it.
        slider.value = 7;
        Assert.Equal(1f, slider.normalizedValue);
        // An empty range would divide zero by zero; the normalized value is 0 instead.
        slider.minValue = slider.maxValue = 1;
        Assert.Equal(0f, slider.normalizedValue);
    }

    [Fact]
    public void PressingOnTheHandleKeepsItWhereItWasGrabbed()
    {
        var slider = Make(Slider.Direction.LeftToRight, max: 1);
        slider.value = 0.5f;
        _ui.Frame();
        // The handle's left edge is at 200 (pivot at its lower left); grab it 15 px in.
        _pointer.MoveTo(215, 105).Press();
        Assert.Equal(0.5f, slider.value);
        // The 15 px grab offset is kept, so the handle's left edge goes to 240 and the value to
        // (240 - 100) / 200 = 0.7. Without the offset it would jump to 0.775.
        _pointer.MoveTo(255, 105);
        Assert.Equal(0.7f, slider.value, 4);
    }

    /// <summary>
    /// Moving 75 of the 150 px gives 0.5, and 45 px from the grab point gives 0.3. Steps snap these
    /// to the nearest of evenly spaced values: 3 steps allow 0, 0.5 and 1, and 4 steps allow
    /// thirds, so 0.3 becomes 1/3.
    /// </summary>
    [Theory]
    [InlineData(0, 0.5f, 0.3f)]
    [InlineData(3, 0.5f, 0.5f)]
    [InlineData(4, 2 / 3f, 1 / 3f)]
    public void DraggingAScrollbarsHandleSetsItsValue(int steps, float first, float second)
    {
        var bar = _ui.Add<Image>("Bar", 100, 100, 200, 20);
        var scrollbar = bar.gameObject.AddComponent<Scrollbar>();
        var handle = _ui.Add<Image>("Handle", 0, 0, 0, 0, bar.transform);
        scrollbar.handleRect = handle.rectTransform;
        scrollbar.size = 0.25f;
        scrollbar.numberOfSteps = steps;
        _ui.Frame();
        Assert.Equal((new Vector2(0, 0), new Vector2(0.25f, 1)), (handle.rectTransform!.anchorMin, handle.rectTransform.anchorMax));

        // The handle is 50 px wide and can move 150 px; grab its middle and move it.
        _pointer.MoveTo(125, 110).Press().MoveTo(200, 110);
        Assert.Equal(first, scrollbar.value, 4);
        _pointer.MoveTo(170, 110).Release();
        Assert.Equal(second, scrollbar.value, 4);
    }

    [Fact]
    public void AReversedScrollbarPutsItsHandleFromTheOtherEnd()
    {
        var bar = _ui.Add<Image>("Bar", 100, 100, 20, 200);
        var scrollbar = bar.gameObject.AddComponent<Scrollbar>();
        var handle = _ui.Add<Image>("Handle", 0, 0, 0, 0, bar.transform);
        scrollbar.direction = Scrollbar.Direction.TopToBottom;
        scrollbar.handleRect = handle.rectTransform;
        scrollbar.size = 0.5f;
        scrollbar.value = 0.25f;
        // A handle of size 0.5 leaves 0.5 of travel. Measured from the top, its upper edge is at 1
        // - 0.25 × 0.5 = 0.875 and its lower edge 0.5 below that.
        Assert.Equal((new Vector2(0, 0.375f), new Vector2(1, 0.875f)), (handle.rectTransform!.anchorMin, handle.rectTransform.anchorMax));
    }

    /// <summary>
    /// Each row is a label, a change made to a slider at 4 on a 0 to 10 range, and the value
    /// expected afterwards. NaN leaves the value alone, an infinite value goes to the end of the
    /// range, and infinite bounds still yield a finite value, float.MaxValue at the top.
    /// </summary>
    public static TheoryData<string, Action<Slider>, float> NumbersNoRectangleTakes => new()
    {
        { "value NaN", s => s.value = float.NaN, 4f },
        { "normalized value NaN", s => s.normalizedValue = float.NaN, 4f },
        { "value +inf", s => s.value = float.PositiveInfinity, 10f },
        { "value -inf", s => s.SetValueWithoutNotify(float.NegativeInfinity), 0f },
        { "minimum NaN", s => s.minValue = float.NaN, 4f },
        { "maximum +inf", s => s.maxValue = float.PositiveInfinity, 4f },
        { "range of all floats", s => { s.minValue = float.NegativeInfinity; s.maxValue = float.PositiveInfinity; s.normalizedValue = 1; }, float.MaxValue },
    };

    [Theory]
    [MemberData(nameof(NumbersNoRectangleTakes))]
    public void ASliderGivenNumbersNoRectangleTakesKeepsItsFillAndHandleOnIt(string what, Action<Slider> set, float value)
    {
        var slider = Make(Slider.Direction.LeftToRight);
        slider.value = 4;
        set(slider);
        _ui.Frame();

        // An exact comparison that also fails for NaN, since NaN equals nothing.
        Assert.True(value == slider.value, $"{what}: value {slider.value}");
        // The slider runs left to right, so only X has to lie within 0 to 1.
        foreach (var rt in new[] { slider.fillRect!, slider.handleRect! })
            foreach (var v in new[] { rt.anchorMin, rt.anchorMax })
                Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && v.X is >= 0 and <= 1, $"{what}: {rt.gameObject.name} anchored at {v}");
    }

    /// <summary>
    /// The bar starts at size 0.25 and value 0.5. A NaN value keeps 0.5, positive infinity clamps
    /// to 1, and a bad size leaves the value untouched while the anchors must still be finite.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 0.25f, 0.5f)]
    [InlineData(0.5f, float.NaN, 0.5f)]
    [InlineData(float.PositiveInfinity, 0.25f, 1f)]
    [InlineData(0.5f, float.NegativeInfinity, 0.5f)]
    public void AScrollbarGivenNumbersNoRectangleTakesKeepsItsHandleOnIt(float value, float size, float expected)
    {
        var bar = _ui.Add<Image>("Bar", 100, 100, 200, 20);
        var scrollbar = bar.gameObject.AddComponent<Scrollbar>();
        var handle = _ui.Add<Image>("Handle", 0, 0, 0, 0, bar.transform);
        scrollbar.handleRect = handle.rectTransform;
        scrollbar.size = 0.25f;
        scrollbar.value = 0.5f;

        scrollbar.value = value;
        scrollbar.size = size;
        _ui.Frame();

        Assert.Equal(expected, scrollbar.value);
        foreach (var v in new[] { handle.rectTransform!.anchorMin, handle.rectTransform.anchorMax })
            Assert.True(float.IsFinite(v.X) && v.X is >= 0 and <= 1, $"handle anchored at {v}");
    }
}
