/*
 * Checks which object receives pointer, wheel and key events, and in what order. Scripted pointer
 * steps drive the scene's event system, and EventLog components write "name:event" lines into one
 * shared list, so the order across objects can be compared as a whole. A test usually builds its
 * objects, calls Start to run a frame and empty the list, then moves the pointer and compares the
 * list. Objects without a log still take part in raycasts but leave no lines. Each test case has
 * its own scene, pointer and list.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.UI.Events;

public sealed class EventSystemTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly Pointer _pointer;
    private readonly List<string> _log = new();

    public EventSystemTests()
    {
        _pointer = new Pointer(_ui);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>An image box that logs its events into the test's list.</summary>
    private EventLog Logged(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var image = _ui.Add<Image>(name, x, y, w, h, parent);
        var log = image.gameObject.AddComponent<EventLog>();
        log.lines = _log;
        return log;
    }

    /// <summary>
    /// Adds a log to an object that already exists, with or without a graphic; Logged creates the
    /// image as well.
    /// </summary>
    private EventLog Log(GameObject go)
    {
        var log = go.AddComponent<EventLog>();
        log.lines = _log;
        return log;
    }

    /// <summary>
    /// Call this after building the objects and before moving the pointer, so that the list holds
    /// only what the pointer causes.
    /// </summary>
    private void Start()
    {
        _ui.Frame();
        _log.Clear();
    }

    /// <summary>
    /// A and B overlap from 150 to 300 on both axes, and the press at (200, 200) is inside both. B
    /// is the later sibling and wins unless the setup takes it out of the raycast or sorts it below
    /// A; "later sibling" has no case in the switch because it is the plain arrangement.
    /// </summary>
    [Theory]
    [InlineData("later sibling", "B")]
    [InlineData("raycast target off", "A")]
    [InlineData("blocking group off", "A")]
    [InlineData("group ignoring a blocking parent", "A")]
    [InlineData("disabled", "A")]
    [InlineData("inactive", "A")]
    [InlineData("sorted canvas below", "A")]
    [InlineData("sorted canvas above", "B")]
    public void TheTopGraphicThatTakesRaycastsGetsThePress(string setup, string expected)
    {
        var a = Logged("A", 100, 100, 200, 200);
        var b = Logged("B", 150, 150, 200, 200);
        var top = b.GetComponent<Image>()!;
        switch (setup)
        {
            case "raycast target off": top.raycastTarget = false; break;
            case "blocking group off": b.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            // B inherits the root group's setting and lets the ray through as well, which leaves A
            // as the only taker.
            case "group ignoring a blocking parent":
                // Under a root that lets rays through, only A's own group makes it take them.
                _ui.root.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                a.gameObject.AddComponent<CanvasGroup>().ignoreParentGroups = true;
                break;
            case "disabled": top.enabled = false; break;
            case "inactive": b.gameObject.SetActive(false); break;
            case "sorted canvas below":
            case "sorted canvas above":
                // B stays last in the hierarchy; its own canvas sorts it below or above A's.
                var ca = a.gameObject.AddComponent<Canvas>();
                ca.overrideSorting = true;
                ca.sortingOrder = 5;
                var cb = b.gameObject.AddComponent<Canvas>();
                cb.overrideSorting = true;
                // A's canvas has order 5, so 1 puts B underneath and 9 puts it on top, whatever
                // the hierarchy says.
                cb.sortingOrder = setup == "sorted canvas below" ? 1 : 9;
                break;
        }
        Start();
        _pointer.MoveTo(200, 200).Press();

        Assert.Contains($"{expected}:down", _log);
        Assert.DoesNotContain(_log, l => l.EndsWith(":down") && l != $"{expected}:down");
    }

    [Fact]
    public void MasksClipWhatThePointerCanHitAndTheirHiddenGraphicStillTakesIt()
    {
        var viewport = _ui.Add<Image>("Viewport", 100, 100, 100, 100);
        viewport.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        Log(viewport.gameObject);
        // The position is relative to the viewport, so the content spans 150 to 350 while the mask
        // shows only 100 to 200.
        var content = Logged("Content", 50, 50, 200, 200, viewport.transform);
        Start();

        _pointer.MoveTo(180, 180).Press().Release();   // inside the mask, over the content
        _pointer.MoveTo(260, 260).Press().Release();   // content pokes out of the mask here
        var list = new List<RaycastResult>();
        _ui.world.EventSystem.RaycastAll(new PointerEventData { position = new Vector2(180, 180) }, list);

        // Four lines for two clicks: the one at (260, 260) is outside the mask and reaches nobody.
        // Enter and exit lines are filtered out because only the presses matter here.
        Assert.Equal(new[] { "Content:down", "Content:init", "Content:up", "Content:click" }, _log.Where(l => !l.Contains("enter") && !l.Contains("exit")));
        // Results come front to back. The child is drawn over its parent and so is listed first,
        // and the viewport is listed although its graphic is hidden.
        Assert.Equal(new[] { "Content", "Viewport" }, list.Select(r => r.gameObject.name));
        Assert.Equal(new[] { 0, 1 }, list.Select(r => r.depth));

        // Over the viewport's hidden graphic but not the content: the viewport gets it.
        content.transform.SetParent(_ui.root, false);
        ((RectTransform)content.transform).anchoredPosition = new Vector2(500, 500);
        _ui.Frame();
        _log.Clear();
        _pointer.MoveTo(120, 120).Press();
        Assert.Contains("Viewport:down", _log);
    }

    [Fact]
    public void AMaskedGraphicTakesThePointerOnlyWhereTheMaskShapeShows()
    {
        // Covers the whole 800 × 600 area, so a point that a mask rejects falls through to a named
        // object.
        _ui.Add<Image>("Back", 0, 0, 800, 600);
        // A 4×4 point-sampled sprite with clear corner texels: 25-unit squares cut off each corner.
        var texture = new Texture2D(4, 4) { name = "corners cut", filterMode = FilterMode.Point };
        var pixels = Enumerable.Repeat(Color.white, 16).ToArray();
        // Pixels are stored row by row, four to a row, so these indices are the two ends of the
        // first and last rows.
        foreach (int corner in new[] { 0, 3, 12, 15 }) pixels[corner] = new Color(1, 1, 1, 0);
        texture.SetPixels(pixels);
        texture.Apply();
        var round = _ui.Add<Image>("Round", 100, 100, 100, 100);
        round.sprite = Sprite.Create(texture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        // The mask's own graphic is left out of the raycast, so a hit near it must come from the
        // child it clips.
        round.raycastTarget = false;
        round.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        _ui.Add<Image>("RoundChild", 0, 0, 100, 100, round.transform);
        // Nested: a plain mask over the round one's upper right, so the two intersect.
        var inner = _ui.Add<Image>("Inner", 50, 50, 100, 100, round.transform);
        inner.raycastTarget = false;
        inner.gameObject.AddComponent<Mask>();
        _ui.Add<Image>("InnerChild", 0, 0, 100, 100, inner.transform);
        // Turned by 30° about its centre (400, 300), 100 × 50.
        var turned = _ui.Add<Image>("Turned", 0, 0, 100, 50);
        turned.raycastTarget = false;
        turned.rectTransform!.pivot = new Vector2(0.5f, 0.5f);
        turned.rectTransform.anchoredPosition = new Vector2(400, 300);
        turned.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        turned.gameObject.AddComponent<Mask>();
        // Larger than the mask on all sides, so the turned shape alone decides where it can be
        // hit.
        _ui.Add<Image>("TurnedChild", -100, -100, 300, 300, turned.transform);
        _ui.Frame();

        // For the last case, (352, 262) is (-48, -38) from the centre. Turned back by 30° that is
        // about (-60.6, -8.9), beyond the half width of 50, though still inside the upright
        // bounding box of about ±55.8 by ±46.7. In the same way (440, 300) becomes about (34.6,
        // -20), which is inside.
        var cases = new (string where, float x, float y, string top)[]
        {
            ("the round mask's middle", 150, 140, "RoundChild"),
            ("a clear corner texel of the round mask", 110, 110, "Back"),
            ("an opaque texel at the round mask's left edge", 110, 150, "RoundChild"),
            ("inside both nested masks", 160, 160, "InnerChild"),
            ("inside the inner mask, in the round mask's clear corner", 190, 190, "Back"),
            ("the turned mask's middle", 400, 300, "TurnedChild"),
            ("inside the turned mask, near its turned right end", 440, 300, "TurnedChild"),
            ("the turned mask's box, outside its turned edges", 352, 262, "Back"),
        };
        string TopAt(float x, float y) => _ui.world.EventSystem.raycaster.RaycastTop(new Vector2(x, y))!.name;
        // Comparing whole lists of labelled strings shows every wrong case in one failure.
        Assert.Equal(cases.Select(c => $"{c.where}: {c.top}"), cases.Select(c => $"{c.where}: {TopAt(c.x, c.y)}"));

        // The shape is the sprite's alpha; the colour's alpha does not thin the mask.
        round.color = new Color(1, 1, 1, 0);
        _ui.Frame();
        Assert.Equal(("RoundChild", "Back"), (TopAt(150, 140), TopAt(110, 110)));
    }

    [Fact]
    public void EventsGoToTheNearestAncestorThatHandlesThem()
    {
        var panel = _ui.Box("Panel", 0, 0, 400, 400);
        // A box without a graphic: it is never hit itself and gets events only by being an
        // ancestor of the leaf.
        var dragOnly = _ui.Box("DragOnly", 0, 0, 400, 400, panel).gameObject;
        Log(panel.gameObject);
        dragOnly.AddComponent<DragOnly>();
        var leaf = _ui.Add<Image>("Leaf", 10, 10, 50, 50, dragOnly.transform);
        Start();

        _pointer.MoveTo(20, 20).Press().MoveTo(55, 20).Release();

        // Enter, down and drop reach the panel past the drag-only object, which takes the drag:
        // the press ends (up, and no click) when the drag starts.
        Assert.Equal(new[] { "Panel:enter", "Panel:down", "Panel:up", "Panel:drop" }, _log);
        // The 35 px move is past the threshold and happens in one step, so there is one drag call.
        Assert.Equal(1, dragOnly.GetComponent<DragOnly>()!.drags);
        Assert.Same(panel.gameObject, _ui.world.EventSystem.GetPointerEventData().lastPress);
        Assert.Same(dragOnly, ExecuteEvents.GetEventHandler<IDragHandler>(leaf.gameObject));
        // The search goes upwards only, so the root does not find the handler beneath it.
        Assert.Null(ExecuteEvents.GetEventHandler<IDragHandler>(_ui.root.gameObject));
        Assert.Same(panel.gameObject, ExecuteEvents.GetEventHandler<IPointerClickHandler>(leaf.gameObject));
    }

    private sealed class DragOnly : Component, IDragHandler
    {
        public int drags;
        public void OnDrag(PointerEventData e) => drags++;
    }

    /// <summary>
    /// The threshold is inclusive: 9 px is still a click and 10 px is a drag. When one object
    /// handles both press and drag, its up waits for the release and comes before drop and end, and
    /// the click is dropped.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(30, true)]
    public void AMoveUnderTheDragThresholdStillClicksAndOneAcrossItDrags(float distance, bool drags)
    {
        Logged("A", 100, 100, 200, 200);
        Start();
        _pointer.MoveTo(150, 150).Press().MoveTo(150 + distance, 150).Release();

        var expected = drags
            ? new[] { "A:enter", "A:down", "A:init", "A:begin", "A:drag", "A:up", "A:drop", "A:end" }
            : new[] { "A:enter", "A:down", "A:init", "A:up", "A:click" };
        Assert.Equal(expected, _log);
    }

    [Fact]
    public void WithoutTheDragThresholdTheFirstPixelStartsTheDrag()
    {
        // The handler can waive the threshold for itself, so a single pixel begins the drag and
        // rules out the click.
        Logged("A", 100, 100, 200, 200).noDragThreshold = true;
        Start();
        _pointer.MoveTo(150, 150).Press().MoveTo(151, 150);

        Assert.Equal(new[] { "A:enter", "A:down", "A:init", "A:begin", "A:drag" }, _log);
        Assert.True(_ui.world.EventSystem.GetPointerEventData().dragging);
        Assert.False(_ui.world.EventSystem.GetPointerEventData().eligibleForClick);
    }

    [Fact]
    public void ADragEndingOverAnotherObjectDropsOnIt()
    {
        var a = Logged("A", 0, 0, 100, 100);
        Logged("B", 300, 0, 100, 100);
        Start();
        _pointer.MoveTo(50, 50).Press().MoveTo(90, 50).MoveTo(350, 50);
        var during = a.last!;
        Assert.Same(a.gameObject, during.pointerDrag);
        // The delta covers the last step only, 350 - 90 = 260, while the press position stays
        // where the button went down.
        Assert.Equal(new Vector2(260, 0), during.delta);
        Assert.Equal(new Vector2(50, 50), during.pressPosition);
        _pointer.Release();

        // Hover changes come before the drag call of the same step. On release A still gets up and
        // end, since it holds the press and the drag, and B under the pointer gets only the drop.
        Assert.Equal(new[]
        {
            "A:enter", "A:down", "A:init", "A:begin", "A:drag", "A:exit", "B:enter", "A:drag", "A:up", "B:drop", "A:end",
        }, _log);
    }

    /// <summary>
    /// Moving from Left to Right exits and enters the siblings only; Panel contains both and hears
    /// nothing until the pointer leaves it for empty space.
    /// </summary>
    [Fact]
    public void EnterAndExitWalkUpToTheCommonAncestor()
    {
        var panel = Logged("Panel", 0, 0, 400, 200);
        Logged("Left", 0, 0, 100, 100, panel.transform);
        Logged("Right", 200, 0, 100, 100, panel.transform);
        Start();
        var data = _ui.world.EventSystem.GetPointerEventData();

        _pointer.MoveTo(50, 50);
        // Innermost first. The canvas is hovered too, but it has no log and so never shows up in
        // the list.
        Assert.Equal(new[] { "Left", "Panel", "Canvas" }, data.hovered.Select(g => g.name));
        _pointer.MoveTo(250, 50);
        Assert.True(_ui.world.EventSystem.IsPointerOverGameObject());
        _pointer.MoveTo(150, 150);
        _pointer.MoveTo(700, 500);

        Assert.Equal(new[] { "Left:enter", "Panel:enter", "Left:exit", "Right:enter", "Right:exit", "Panel:exit" }, _log);
        Assert.False(_ui.world.EventSystem.IsPointerOverGameObject());
        Assert.Empty(data.hovered);
    }

    /// <summary>
    /// The position stays at (50, 50) throughout, so the enter and exit lines come only from
    /// changes to the scene. After something appears the pointer takes two steps, and after
    /// something disappears one is enough.
    /// </summary>
    [Fact]
    public void AStillPointerNoticesWhatAppearsAndDisappearsUnderIt()
    {
        Logged("Below", 0, 0, 100, 100);
        Start();
        _pointer.MoveTo(50, 50).MoveTo(50, 50);
        var above = Logged("Above", 0, 0, 100, 100);
        _pointer.MoveTo(50, 50).MoveTo(50, 50);
        above.GetComponent<Image>()!.enabled = false;
        _pointer.MoveTo(50, 50);
        above.GetComponent<Image>()!.enabled = true;
        _pointer.MoveTo(50, 50).MoveTo(50, 50);
        above.GetComponent<Image>()!.raycastTarget = false;
        _pointer.MoveTo(50, 50);

        Assert.Equal(new[]
        {
            "Below:enter", "Below:exit", "Above:enter", "Above:exit", "Below:enter", "Below:exit", "Above:enter",
            "Above:exit", "Below:enter",
        }, _log);
    }

    /// <summary>
    /// The row is in front but does not handle scrolling, so the event goes up to the list. Two
    /// steps arrive as -80, or 40 per step, and the second scroll happens over empty space.
    /// </summary>
    [Fact]
    public void TheWheelScrollsTheNearestScrollHandlerUnderThePointer()
    {
        var list = Logged("List", 0, 0, 300, 300);
        _ui.Add<Image>("Row", 0, 0, 300, 50, list.transform);
        Start();
        _pointer.MoveTo(10, 10).Scroll(-2).MoveTo(500, 500).Scroll(1);

        // Two steps of the wheel are two rows' distance.
        Assert.Equal(new[] { "List:enter", "List:scroll -80", "List:exit" }, _log);
    }

    [Fact]
    public void TheRecordCarriesButtonPointerIdAndClickCount()
    {
        var a = Logged("A", 0, 0, 100, 100);
        Start();
        _pointer.Click(10, 10, button: 1);
        // Mouse buttons have negative pointer ids: -1 for the left and -2 for the right.
        Assert.Equal((-2, PointerEventData.InputButton.Right), (a.last!.pointerId, a.last.button));

        _pointer.Click(10, 10).Click(12, 10);
        // The count is 2, not 3: the earlier click with the right button does not add to the left
        // button's count.
        Assert.Equal((-1, 2), (a.last!.pointerId, a.last.clickCount));
        // A longer time step separates the next click from the last one, so counting starts again
        // at 1.
        _pointer.dt = 0.5f;
        _pointer.Click(12, 10);
        Assert.Equal(1, a.last!.clickCount);
    }

    [Fact]
    public void APressLeavingTheObjectBeforeTheReleaseDoesNotClick()
    {
        Logged("A", 0, 0, 100, 100);
        Logged("B", 200, 0, 100, 100);
        Start();
        // Keeps the 200 px move from becoming a drag, so the click is lost only because the
        // release is over another object.
        _ui.world.EventSystem.pixelDragThreshold = 1000;
        _pointer.MoveTo(50, 50).Press().MoveTo(250, 50);
        _log.Clear();
        _pointer.Release();

        Assert.Equal(new[] { "A:up" }, _log);
    }

    [Fact]
    public void PressesSelectAndTheKeysActOnTheSelection()
    {
        var a = Logged("A", 0, 0, 100, 100);
        // This makes A selectable by a press; the log alone only listens.
        a.gameObject.AddComponent<Selectable>();
        Start();
        var es = _ui.world.EventSystem;
        _pointer.Click(50, 50);
        Assert.Same(a.gameObject, es.currentSelectedGameObject);

        _log.Clear();
        // The empty Keys calls let go of the key before the next one goes down.
        _pointer.Keys("return").Keys().Keys("escape").Keys();
        _pointer.Click(600, 500);   // empty space takes the selection away

        // Cancel does not clear the selection. The click elsewhere does, and the exit comes first
        // because the pointer moves before it presses.
        Assert.Equal(new[] { "A:submit", "A:cancel", "A:exit", "A:deselect" }, _log);
        Assert.Null(es.currentSelectedGameObject);
    }

    /// <summary>A control that stops Tab, as text fields do.</summary>
    private sealed class TabStop : Selectable
    {
        public override bool takesTab => true;
    }

    /// <summary>
    /// Reading order is top to bottom, then left to right, with Y growing upwards: Top at 400, then
    /// Left and Right at 200. The creation order differs on purpose of the check, Plain does not
    /// take Tab, and Off is not interactable. Going past either end wraps round, so Shift+Tab from
    /// Top reaches Right.
    /// </summary>
    [Fact]
    public void TabMovesTheSelectionInReadingOrderBetweenControlsThatTakeIt()
    {
        var top = _ui.Add<TabStop>("Top", 0, 400, 100, 30).gameObject;
        var right = _ui.Add<TabStop>("Right", 300, 200, 100, 30).gameObject;
        var left = _ui.Add<TabStop>("Left", 0, 200, 100, 30).gameObject;
        _ui.Add<Selectable>("Plain", 0, 300, 100, 30);
        var off = _ui.Add<TabStop>("Off", 0, 100, 100, 30);
        off.interactable = false;
        Start();
        var es = _ui.world.EventSystem;

        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            _pointer.Keys("tab").Keys();
            seen.Add(es.currentSelectedGameObject?.name);
        }
        // Shift goes down one step ahead of Tab and is still held when Tab arrives.
        _pointer.Keys("left shift").Keys("left shift", "tab").Keys();
        seen.Add(es.currentSelectedGameObject?.name);

        Assert.Equal(new[] { "Top", "Left", "Right", "Top", "Right" }, seen);
        _ = (top, right, left);
    }
}
