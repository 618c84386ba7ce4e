/*
 * Tests where CircleLayoutGroup puts its children, which sizes it reports, whom it drives and how
 * it spins. Group builds a dial under the canvas and publishes it to Lua as `g`; scripts then set
 * its properties, and a Tick lets the layout run before anything is read. Until that Tick the
 * children still have the odd placement that Child gives them. Angles turns their local positions
 * into degrees, counted counter-clockwise from the right, and AssertAngles compares those around
 * the circle.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.Widgets;

/// <summary>Children placed on a circle by the layout, set up by scripts and by templates, and spinning.</summary>
public sealed class CircleLayoutGroupTests : IDisposable
{
    private readonly ScriptedWorld _s = new();
    private readonly GameObject _canvas = new("Canvas", rect: true);

    public CircleLayoutGroupTests() => _canvas.AddComponent<Canvas>();

    public void Dispose() => _s.Dispose();

    /// <summary>A 300×300 group in the canvas with <paramref name="children"/> 20×10 children, stretched and off-centre to start with.</summary>
    private CircleLayoutGroup Group(int children)
    {
        var go = new GameObject("Dial", rect: true);
        go.transform.SetParent(_canvas.transform, false);
        ((RectTransform)go.transform).sizeDelta = new Vector2(300, 300);
        var group = go.AddComponent<CircleLayoutGroup>();
        for (int i = 0; i < children; i++) Child(go, "Item" + i);
        _s.Lua["g"] = group;
        return group;
    }

    /// <summary>
    /// Gives the child anchors, a pivot and a position that the layout has to change, and a z of 3
    /// that it has to keep. Under stretched anchors the width depends on the parent, so the layout
    /// must also rewrite sizeDelta when it re-anchors the child, or the width of 20 would be lost.
    /// </summary>
    private static RectTransform Child(GameObject parent, string name)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = new Vector2(0, 0);
        rt.anchorMax = new Vector2(0.1f, 0);
        rt.pivot = new Vector2(0, 1);
        rt.sizeDelta = new Vector2(-10, 10);   // 20 wide under those anchors in a 300 wide group
        rt.anchoredPosition3D = new Vector3(7, 8, 3);
        return rt;
    }

    private static RectTransform ChildAt(CircleLayoutGroup g, int i) => (RectTransform)g.transform.GetChild(i);

    /// <summary>The angle of each child around the group's pivot, in degrees within [0, 360).</summary>
    private static float[] Angles(CircleLayoutGroup g) => Enumerable.Range(0, g.transform.childCount)
        .Select(i => ChildAt(g, i).localPosition)
        .Select(p => (MathF.Atan2(p.Y, p.X) * 180 / MathF.PI + 360) % 360)
        .ToArray();

    private static void AssertAngles(float[] expected, float[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // Takes the shorter way round, so 0° and 359.995° count as 0.005° apart: (0 - 359.995
            // + 540) % 360 - 180 = 0.005. Adding 540 keeps the left side of % positive for angles
            // within [0, 360).
            float diff = MathF.Abs((expected[i] - actual[i] + 540) % 360 - 180);
            Assert.True(diff < 0.01f, $"child {i}: expected {expected[i]}°, got {actual[i]}° (all: {string.Join(", ", actual)})");
        }
    }

    /// <summary>
    /// Centring moves the sector's start back by half a sector, against the direction of travel.
    /// With three children, 90° and initAngle 90 clockwise, the start is 90 + 45 = 135 and the
    /// first child sits at 135 - 22.5 = 112.5. A single child stays on the start itself, 30 + 45 =
    /// 75. With the fixed 30° step the start is 0 + 45, which gives 15, then -15 and -45, read as
    /// 345 and 315. Without centring, three children split 90° into two steps of 45°.
    /// </summary>
    [Theory]
    // Even spread over the whole circle.
    [InlineData(4, "g.initAngle = 0", new[] { 0f, 90f, 180f, 270f })]
    [InlineData(3, "g.initAngle = 90", new[] { 90f, 210f, 330f })]
    // Sector, centred, clockwise: step 90 / 4 = 22.5 and the first child one step past the start.
    [InlineData(3, "g.mode = 1 g.sectorAngle = 90 g.sectorAlignCenter = true g.initAngle = 90", new[] { 112.5f, 90f, 67.5f })]
    [InlineData(3, "g.mode = 1 g.sectorAngle = 90 g.sectorAlignCenter = true g.sectorClockwise = false g.initAngle = 90", new[] { 67.5f, 90f, 112.5f })]
    // Sector filled from end to end; a single child sits at the start.
    [InlineData(3, "g.mode = 1 g.sectorAngle = 90 g.sectorClockwise = false g.initAngle = 0", new[] { 0f, 45f, 90f })]
    [InlineData(3, "g.mode = 1 g.sectorAngle = 90 g.initAngle = 0", new[] { 0f, 315f, 270f })]
    [InlineData(1, "g.mode = 1 g.sectorAngle = 90 g.initAngle = 30", new[] { 30f })]
    [InlineData(1, "g.mode = 1 g.sectorAngle = 90 g.initAngle = 30 g.sectorAlignCenter = true", new[] { 75f })]
    // A fixed arc length: 100 × π/6 on a radius of 100 is 30 degrees; centred in the sector's middle.
    [InlineData(3, "g.mode = 1 g.keepRadLen = true g.keepRadLenVal = 100 * math.pi / 6 g.sectorAngle = 120 g.sectorClockwise = false", new[] { 0f, 30f, 60f })]
    [InlineData(3, "g.mode = 1 g.keepRadLen = true g.keepRadLenVal = 100 * math.pi / 6 g.sectorAngle = 90 g.sectorAlignCenter = true", new[] { 15f, 345f, 315f })]
    public void Scripts_set_the_layout_and_the_children_sit_at_their_angles(int children, string settings, float[] degrees)
    {
        var g = Group(children);
        _s.Run("g.radius = 100 " + settings);
        _s.Tick();
        AssertAngles(degrees, Angles(g));
        for (int i = 0; i < children; i++)
        {
            var c = ChildAt(g, i);
            Assert.Equal(100f, new Vector2(c.localPosition.X, c.localPosition.Y).Length(), 0.01f);
            // Centred on its place, its size and depth kept.
            Assert.Equal((new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)), (c.anchorMin, c.anchorMax, c.pivot));
            Assert.Equal(new Vector2(20, 10), c.rect.size);
            Assert.Equal(3f, c.localPosition.Z);
        }
    }

    [Fact]
    public void A_template_group_lays_out_its_children_on_the_first_frame()
    {
        var go = _s.Instantiate("""
            { "name": "Dial", "rect": true, "components": [
                { "type": "CircleLayoutGroup", "mode": "Sector", "radius": 50, "sectorAngle": 90, "sectorAlignCenter": true, "initAngle": 90 } ],
              "children": [ { "name": "A", "rect": true }, { "name": "B", "rect": true }, { "name": "C", "rect": true } ] }
            """);
        go.transform.SetParent(_canvas.transform, false);
        var g = go.GetComponent<CircleLayoutGroup>()!;
        // The template gives the mode by name and leaves out sectorClockwise and autoRotateSpeed,
        // so true and 1 are the component's own defaults.
        Assert.Equal((CircleLayoutGroup.LayoutMode.Sector, true, 1f), (g.mode, g.sectorClockwise, g.autoRotateSpeed));
        _s.Tick();
        AssertAngles([112.5f, 90f, 67.5f], Angles(g));
    }

    [Fact]
    public void A_child_out_of_layout_keeps_its_place_and_is_not_counted_and_only_the_others_are_driven()
    {
        var g = Group(3);
        var left = ChildAt(g, 1);
        left.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        _s.Run("g.radius = 100");
        _s.Tick();
        Assert.Equal(new Vector2(7, 8), left.anchoredPosition);
        var placed = new[] { ChildAt(g, 0), ChildAt(g, 2) };
        // Only two children count, so the step is 360 / 2 = 180°; counting the ignored one would
        // put the last child at 240°.
        AssertAngles([0f, 180f], placed.Select(c => (MathF.Atan2(c.localPosition.Y, c.localPosition.X) * 180 / MathF.PI + 360) % 360).ToArray());
        const DrivenTransformProperties driven =
            DrivenTransformProperties.AnchoredPosition | DrivenTransformProperties.Anchors | DrivenTransformProperties.Pivot;
        // Size is not among the driven properties: the group sets where a child sits, while its
        // width and height stay its own.
        Assert.All(placed, c => Assert.Equal((g, driven), (c.drivenByObject, c.drivenProperties)));
        Assert.Equal((null, DrivenTransformProperties.None), (left.drivenByObject, left.drivenProperties));

        // A child moved to another group is that group's; the first one letting go leaves it so.
        var other = new GameObject("OtherDial", rect: true).AddComponent<CircleLayoutGroup>();
        other.transform.SetParent(_canvas.transform, false);
        placed[0].SetParent(other.transform, false);
        _s.Tick();
        Assert.Equal((other, driven), (placed[0].drivenByObject, placed[0].drivenProperties));

        // Disabled, the group lets go of its children and leaves them where they are.
        g.enabled = false;
        // Read after the group is disabled but before the next frame, so the comparison below
        // shows whether that frame still moves the child.
        var at = placed[1].anchoredPosition;
        _s.Tick();
        Assert.Equal((null, DrivenTransformProperties.None), (placed[1].drivenByObject, placed[1].drivenProperties));
        Assert.Equal(at, placed[1].anchoredPosition);
        Assert.Same(other, placed[0].drivenByObject);
    }

    [Fact]
    public void The_group_reports_the_radius_as_its_minimum_and_its_childrens_extent_as_its_preferred_size()
    {
        var g = Group(4);
        _s.Run("g.radius = 100");
        _s.Tick();
        // Children 20×10 at (100, 0), (0, 100), (-100, 0), (0, -100).
        Assert.Equal((100f, 220f, 0f), (g.minWidth, g.preferredWidth, g.flexibleWidth));
        // The outermost children reach from -105 to 105 in height, which makes 210, while their
        // centres span only 200. Across, it is -110 to 110.
        Assert.Equal((100f, 210f, 0f), (g.minHeight, g.preferredHeight, g.flexibleHeight));

        // The child at (100, 0) becomes 60 wide, so its right edge lies at 130 while the left side
        // of the group still ends at -110: 130 + 110 = 240. Calling the calculation from the
        // script gets the new size without waiting for a frame.
        ChildAt(g, 0).localScale = new Vector3(3, 1, 1);
        _s.Run("g:CalculateLayoutInputHorizontal()");
        Assert.Equal(100f + 30 + 110, g.preferredWidth, 0.01f);

        // With every child out of layout the group takes no room beyond its radius.
        for (int i = 0; i < 4; i++) ChildAt(g, i).gameObject.SetActive(false);
        _s.Tick();
        Assert.Equal((100f, 0f, 100f, 0f), (g.minWidth, g.preferredWidth, g.minHeight, g.preferredHeight));
    }

    [Fact]
    public void Spinning_at_90_degrees_a_second_turns_every_child_90_degrees_clockwise_in_one_second()
    {
        var g = Group(4);
        _s.Run("g.radius = 100 g.initAngle = 10");
        _s.Tick();
        // Switched on only after the first layout, so that exactly the ten frames below turn the
        // dial: 10 × 0.1 s × 90 = 90°.
        _s.Run("g.autoRotate = true g.autoRotateSpeed = 90");
        _s.Tick(10, 0.1f);
        AssertAngles([280f, 10f, 100f, 190f], Angles(g));
        // The spin is kept in initAngle itself, 10 - 90 = -80, and is not wrapped into [0, 360). A
        // script that reads the property has to expect negative values.
        Assert.Equal(-80.0, (double)_s.Get("g.initAngle")!, 3);

        // A script's own call is one more frame of the spin.
        _s.Run("g:Update()");
        // The call uses the frame time of the last tick, 0.1 s, so it adds 9° more: 280 - 9 = 271.
        AssertAngles([271f, 1f, 91f, 181f], Angles(g));

        _s.Run("g.autoRotate = false");
        _s.Tick(5, 0.1f);
        _s.Run("g:Update()");
        // With autoRotate off, neither frames nor a direct call to Update may turn the dial.
        AssertAngles([271f, 1f, 91f, 181f], Angles(g));
    }

    [Fact]
    public void A_fixed_arc_length_on_a_zero_radius_places_every_child_at_the_start_and_warns_once()
    {
        // An angle is the arc length divided by the radius, and here the radius is 0. Without
        // special handling the step would be infinite and NaN could spread into positions and
        // sizes, which is what the finiteness checks look for.
        var g = Group(3);
        _s.Run("""
            g.mode = 1 g.radius = 0 g.keepRadLen = true g.keepRadLenVal = 40 g.sectorAngle = 90 g.sectorAlignCenter = true
            g.autoRotate = true
            """);
        _s.Tick(5);
        // The layout methods are also called directly, because the single warning has to hold
        // however the layout is reached, not just once per frame or per method.
        _s.Run("g:SetLayoutHorizontal() g:SetLayoutVertical() g:CalculateLayoutInputVertical()");
        _s.Tick();
        for (int i = 0; i < 3; i++)
        {
            var c = ChildAt(g, i);
            var values = new[] { c.anchoredPosition3D.X, c.anchoredPosition3D.Y, c.sizeDelta.X, c.sizeDelta.Y, c.rect.x, c.rect.y, c.localPosition.X, c.localPosition.Y };
            Assert.All(values, v => Assert.True(float.IsFinite(v), $"{c.name}: {string.Join(", ", values)}"));
            Assert.Equal(Vector2.Zero, new Vector2(c.localPosition.X, c.localPosition.Y));
        }
        Assert.True(float.IsFinite(g.preferredWidth) && float.IsFinite(g.preferredHeight));
        var warnings = _s.Log.Messages(LogLevel.Warning).Where(m => m.Contains("keepRadLen")).ToList();
        Assert.Single(warnings);
        Assert.Contains("'Dial'", warnings[0]);

        // A radius again, and the arc length spaces the children.
        _s.Run("g.autoRotate = false g.radius = 100 g.keepRadLenVal = 100 * math.pi / 6 g.sectorAlignCenter = false g.sectorClockwise = false g.initAngle = 0");
        // The script also sets initAngle back to 0, because the spinning before it has changed the
        // value and would shift all three expected angles.
        _s.Tick();
        AssertAngles([0f, 30f, 60f], Angles(g));
    }
}
