/*
 * Exercises UGUIForDrag on a canvas with two layers, mostly by calling its begin, drag, end and
 * drop handlers directly with hand-made pointer events; the last test goes through fed mouse input
 * instead. The constructor builds one richly decorated element, reachable as _drag in C# and as
 * the global "item" in scripts, so both sides act on the same component. Starting a drag stores
 * the copy in copyTran, later steps move it, and ending the drag hands the position to
 * EndDragDelegate. The copy is gone only after a further tick, which is why tests tick before
 * checking that.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Tests.Scripting;

namespace ZoHost.Tests.UI;

/// <summary>Dragging a faded copy of an element over the windows and dropping elements on targets.</summary>
public sealed class UGUIForDragTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the world has to stay above the canvas object that is
    /// created next.
    /// </summary>
    private readonly ScriptedWorld _s = new();
    private readonly GameObject _root = new("Canvas", rect: true);
    private readonly GameObject _item;
    private readonly UGUIForDrag _drag;

    public UGUIForDragTests()
    {
        _root.AddComponent<Canvas>();
        var root = (RectTransform)_root.transform;
        root.sizeDelta = new Vector2(800, 600);
        // These two layers are the canvas's only children, so a child count of 2 in the tests
        // means no drag copy is left.
        for (int i = 1; i <= 2; i++) Child(_root, "layer" + i);

        // Red, with a blue outlined label, a green icon and a hidden white badge.
        _item = Child(GameObject.Find("layer1")!, "Item");
        var rect = (RectTransform)_item.transform;
        rect.anchoredPosition = new Vector2(40, 50);
        rect.sizeDelta = new Vector2(100, 60);
        // A scale other than one lets the tests tell the copy's reset scale from the element's
        // own.
        rect.localScale = new Vector3(2, 2, 1);
        _item.AddComponent<Image>().color = Color.red;
        _drag = _item.AddComponent<UGUIForDrag>();
        var label = Child(_item, "Label");
        label.AddComponent<Text>().color = Color.blue;
        // The outline starts at alpha 0.5 so that a set alpha differs from a multiplied one: the
        // copy must show 0.7, not 0.35.
        label.AddComponent<Outline>().effectColor = new Color(0, 1, 0, 0.5f);
        Child(_item, "Icon").AddComponent<Image>().color = Color.green;
        var badge = Child(_item, "Badge");
        badge.AddComponent<Image>();
        badge.SetActive(false);
        _s.Lua["item"] = _drag;
    }

    public void Dispose() => _s.Dispose();

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name, rect: true);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// The delta is always (5, 5), whatever the position, so a copy moved by delta instead of
    /// position would end up in the wrong place.
    /// </summary>
    private static PointerEventData At(float x, float y) => new() { position = new Vector2(x, y), delta = new Vector2(5, 5) };

    /// <summary>
    /// Makes a new sprite on every call, so reference checks can tell whose sprite an image shows.
    /// </summary>
    private static Sprite NewSprite() => Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Throws only when no copy was ever made; after a drag has ended, it still returns the
    /// destroyed copy.
    /// </summary>
    private Transform Copy() => _drag.copyTran ?? throw new InvalidOperationException("no drag copy was made");

    /// <summary>
    /// An empty path reads the transform itself; any other path must lead to a child, or the lookup
    /// fails.
    /// </summary>
    private static Color ColorOf<T>(Transform t, string path = "") where T : Graphic =>
        (path == "" ? t : t.Find(path)!).gameObject.GetComponent<T>()!.color;

    [Fact]
    public void Begin_drag_shows_a_faded_copy_above_every_layer_and_leaves_the_element_as_it_is()
    {
        _drag.OnBeginDrag(At(100, 100));
        var copy = Copy();
        Assert.Same(_root.transform, copy.parent);
        // With two layers and the copy there are three children, and the copy must be the last, at
        // index 2, to be drawn over both layers.
        Assert.Equal(_root.transform.childCount - 1, copy.GetSiblingIndex());
        Assert.Equal(new Vector2(40, 50), ((RectTransform)copy).anchoredPosition);
        Assert.Equal(Vector3.One, copy.localScale);

        Assert.Equal(new Color(1, 0, 0, 0.7f), ColorOf<Image>(copy));
        Assert.Equal(new Color(0, 0, 1, 0.7f), ColorOf<Text>(copy, "Label"));
        Assert.Equal(new Color(0, 1, 0, 0.7f), copy.Find("Label")!.gameObject.GetComponent<Outline>()!.effectColor);
        Assert.Equal(new Color(0, 1, 0, 0.7f), ColorOf<Image>(copy, "Icon"));
        // The badge is inactive, and the fade passes over it: its white keeps alpha 1.
        Assert.Equal(Color.white, ColorOf<Image>(copy, "Badge"));
        var group = copy.gameObject.GetComponent<CanvasGroup>()!;
        // The copy sits under the pointer, so it must not block raycasts or it would hide the drop
        // target beneath it.
        Assert.False(group.blocksRaycasts);

        Assert.Equal(Color.red, ColorOf<Image>(_item.transform));
        Assert.Equal(Color.blue, ColorOf<Text>(_item.transform, "Label"));
        Assert.Equal(new Vector3(2, 2, 1), _item.transform.localScale);
        Assert.Same(GameObject.Find("layer1")!.transform, _item.transform.parent);
    }

    [Fact]
    public void Each_drag_step_puts_the_copys_pivot_under_the_pointer()
    {
        _drag.OnBeginDrag(At(100, 100));
        // The second step moves by (10, -10), which matches neither the event's delta nor a sum of
        // deltas; only following the position passes.
        foreach (var (x, y) in new[] { (300f, 200f), (310f, 190f) })
        {
            _drag.OnDrag(At(x, y));
            Assert.Equal(new Vector2(x, y), RectTransformUtility.WorldToScreenPoint(Copy().position));
        }
    }

    [Fact]
    public void End_drag_removes_the_copy_and_hands_the_release_position_to_the_script()
    {
        _s.Run("item.EndDragDelegate = function(p) released = p end");
        _drag.OnBeginDrag(At(100, 100));
        var copy = Copy();
        _drag.OnEndDrag(At(321, 123));
        // Script numbers come back as doubles, hence 321.0 rather than the float that was passed
        // in.
        Assert.Equal(new object?[] { 321.0, 123.0 }, _s.Run("return released.x, released.y"));
        _s.Tick();
        Assert.False(copy.IsAlive());
        // copyTran is not cleared when the copy is destroyed, so a null check alone cannot tell
        // whether a drag copy still exists.
        Assert.Same(copy, _drag.copyTran);
        Assert.Equal(2, _root.transform.childCount);
    }

    [Fact]
    public void With_drag_off_no_copy_is_made_and_a_running_drag_stops_moving_but_still_ends()
    {
        _s.Run("released = nil; item.EndDragDelegate = function(p) released = p end");
        _s.Run("item.drag = false");
        _drag.OnBeginDrag(At(100, 100));
        Assert.Null(_drag.copyTran);
        Assert.Equal(2, _root.transform.childCount);

        _s.Run("item.drag = true");
        _drag.OnBeginDrag(At(100, 100));
        _drag.OnDrag(At(300, 200));
        _s.Run("item.drag = false");
        // With dragging off this step is ignored, and the copy stays at (300, 200) from the step
        // before.
        _drag.OnDrag(At(500, 400));
        Assert.Equal(new Vector2(300, 200), RectTransformUtility.WorldToScreenPoint(Copy().position));
        // Ending ignores the flag: otherwise a drag switched off midway would leave its copy on
        // screen and never call the script.
        _drag.OnEndDrag(At(500, 400));
        _s.Tick();
        Assert.False(Copy().IsAlive());
        Assert.Equal(500.0, _s.Get("released.x"));
    }

    [Fact]
    public void Without_the_UI_root_begin_drag_fails_and_makes_no_copy()
    {
        // The root is looked up by the name "Canvas", so renaming it is enough to make the lookup
        // fail although the Canvas component is still there.
        _root.name = "Root";
        var e = Assert.Throws<InvalidOperationException>(() => _drag.OnBeginDrag(At(100, 100)));
        Assert.Contains("'Item' cannot be dragged", e.Message);
        Assert.Contains("\"Canvas\"", e.Message);
        Assert.Null(_drag.copyTran);
        Assert.Equal(2, _root.transform.childCount);
    }

    /// <summary>What the dragged element carries, what the target carries, whether the target shows the dragged sprite afterwards.</summary>
    [Theory]
    [InlineData("image, drag", "image, drag", true)]
    [InlineData("image, drag off", "image, drag", false)]
    [InlineData("image", "image, drag", true)]
    [InlineData("drag", "image, drag", false)]
    [InlineData("image, drag", "drag", false)]
    [InlineData("image, drag, matching gem", "image, drag, matching ore", true)]
    public void A_drop_gives_the_target_the_dragged_sprite_unless_the_dragged_element_refuses(string dragged, string target, bool takes)
    {
        var a = Element("A", dragged);
        var b = Element("B", target);
        // Either sprite may be null, when the element has no image; the checks below then compare
        // null with null.
        var aSprite = a.GetComponent<Image>()?.sprite;
        var bSprite = b.GetComponent<Image>()?.sprite;

        b.GetComponent<UGUIForDrag>()!.OnDrop(new PointerEventData { pointerDrag = a });

        // Only the dragged element's own switched-off flag refuses. One without a UGUIForDrag
        // still gives its sprite, one without an image gives nothing, and differing matching texts
        // (gem and ore) do not stop the drop.
        Assert.Same(takes ? aSprite : bSprite, b.GetComponent<Image>()?.sprite);
        Assert.Same(aSprite, a.GetComponent<Image>()?.sprite);
    }

    /// <summary>
    /// Builds an element in the second layer from a phrase such as "image, drag off". Words are
    /// found by substring, so "drag off" also counts as "drag": the component is added, then
    /// switched off.
    /// </summary>
    private GameObject Element(string name, string parts)
    {
        var go = Child(GameObject.Find("layer2")!, name);
        if (parts.Contains("image")) go.AddComponent<Image>().sprite = NewSprite();
        if (parts.Contains("drag"))
        {
            var d = go.AddComponent<UGUIForDrag>();
            d.drag = !parts.Contains("drag off");
            // Takes everything after the nine characters of "matching ", so this part must come
            // last in the phrase: "image, drag, matching gem" gives "gem". It is read only when
            // "drag" is present too.
            if (parts.Contains("matching ")) d.matching = parts[(parts.IndexOf("matching ", StringComparison.Ordinal) + 9)..];
        }
        return go;
    }

    [Fact]
    public void A_drop_without_a_dragged_element_changes_nothing()
    {
        var b = Element("B", "image, drag");
        var sprite = b.GetComponent<Image>()!.sprite;
        // This event leaves pointerDrag unset, as when something other than an element is dropped.
        b.GetComponent<UGUIForDrag>()!.OnDrop(new PointerEventData());
        Assert.Same(sprite, b.GetComponent<Image>()!.sprite);
    }

    [Theory]
    [InlineData("gem", "gem", true)]
    [InlineData("gem", "Gem", false)]
    [InlineData("gem", "gem ", false)]
    [InlineData("", "", true)]
    public void Matching_texts_pair_only_when_exactly_equal(string mine, string theirs, bool same)
    {
        var other = Element("Other", "drag");
        _drag.matching = mine;
        other.GetComponent<UGUIForDrag>()!.matching = theirs;
        // Case and trailing spaces count, and two empty texts match, so elements that never set a
        // text pair with each other.
        Assert.Equal(same, _drag.IsSameMessage(other.GetComponent<UGUIForDrag>()!));
    }

    [Fact]
    public void The_end_drag_callback_owns_its_script_function()
    {
        // The count is taken before any callback is set, as the baseline for the references the
        // callback adds.
        int before = _s.Lua.ReferenceCount;
        _s.Run("""
            item.EndDragDelegate = function() end
            item.EndDragDelegate = function(p) last = p.x end
            shown = tostring(item.EndDragDelegate)
            """);
        // Two functions were assigned but only one reference remains, so replacing the callback
        // released the first function.
        Assert.Equal(before + 1, _s.Lua.ReferenceCount);
        Assert.Contains("Vector2Delegate", (string)_s.Get("shown")!);
        // No drag was begun here; ending one without a copy still calls the callback.
        _drag.OnEndDrag(At(42, 0));
        Assert.Equal(42.0, _s.Get("last"));

        // The drag copy carries no callback of its own; removing it leaves the element's in place.
        _drag.OnBeginDrag(At(0, 0));
        Assert.Null(Copy().gameObject.GetComponent<UGUIForDrag>()!.EndDragDelegate);
        EngineObject.DestroyImmediate(Copy().gameObject);
        Assert.Equal(before + 1, _s.Lua.ReferenceCount);

        EngineObject.DestroyImmediate(_item);
        // Destroying the element releases its callback's function, bringing the count back to the
        // baseline.
        Assert.Equal(before, _s.Lua.ReferenceCount);
    }

    [Fact]
    public void An_end_drag_callback_copied_onto_another_element_outlives_the_first_element()
    {
        var other = Child(GameObject.Find("layer1")!, "Other").AddComponent<UGUIForDrag>();
        _s.Lua["other"] = other;
        _s.Run("""
            item.EndDragDelegate = function(p) last = p.x end
            other.EndDragDelegate = item.EndDragDelegate
            """);
        // Counted while both elements hold the callback; destroying the first must give back
        // exactly one reference and leave the other's callback working.
        int both = _s.Lua.ReferenceCount;
        EngineObject.DestroyImmediate(_item);
        Assert.Equal(both - 1, _s.Lua.ReferenceCount);
        other.OnEndDrag(At(42, 0));
        Assert.Equal(42.0, _s.Get("last"));
    }

    [Fact]
    public void Templates_set_drag_and_matching_and_leave_dragging_on_by_default()
    {
        var go = _s.Instantiate("""
            { "name": "Slot", "rect": true, "components": [ { "type": "UIDragEvent" }, { "type": "UGUIForDrag", "drag": false, "matching": "gem" } ],
              "children": [ { "name": "Plain", "rect": true, "components": [ { "type": "UGUIForDrag" } ] } ] }
            """);
        var slot = go.GetComponent<UGUIForDrag>()!;
        var plain = go.transform.Find("Plain")!.gameObject.GetComponent<UGUIForDrag>()!;
        Assert.NotNull(go.GetComponent<UIDragEvent>());
        Assert.Equal((false, "gem"), (slot.drag, slot.matching));
        // With nothing set in the template, dragging is on and the matching text is empty rather
        // than null.
        Assert.Equal((true, ""), (plain.drag, plain.matching));
    }

    [Fact]
    public void An_item_dragged_with_the_mouse_onto_a_slot_gives_it_its_sprite_and_its_copy_goes_away()
    {
        var sprite = NewSprite();
        _item.GetComponent<Image>()!.sprite = sprite;
        var slot = Child(GameObject.Find("layer2")!, "Slot");
        var slotRect = (RectTransform)slot.transform;
        slotRect.anchoredPosition = new Vector2(250, 0);
        slotRect.sizeDelta = new Vector2(80, 80);
        var slotImage = slot.AddComponent<Image>();
        // The slot cannot be dragged itself, yet it must still accept a drop.
        slot.AddComponent<UGUIForDrag>().drag = false;
        // Starts as NaN so that the final comparison fails if the callback is never called.
        float released = float.NaN;
        _drag.EndDragDelegate = p => released = p.X;

        // Screen points: the canvas covers the screen, its centre is the layers' origin.
        var screen = new Vector2(_s.World.App.screenWidth, _s.World.App.screenHeight) / 2;
        // Takes a point relative to the screen centre, feeds it with the button state, and runs
        // one frame, so each call is one separate input step.
        void Mouse(Vector2 at, int buttons)
        {
            _s.World.Input.Feed(screen + at, buttons, Array.Empty<string>());
            _s.World.Tick(1f / 60);
        }
        // Hover, press on the item, then move with the button held: the copy must exist after this
        // move, before the pointer reaches the slot.
        Mouse(new Vector2(40, 50), 0);
        Mouse(new Vector2(40, 50), 1);
        Mouse(new Vector2(120, 40), 1);
        Assert.NotNull(_drag.copyTran);
        Mouse(new Vector2(250, 0), 1);
        Mouse(new Vector2(250, 0), 0);
        // A further frame with the button up lets the ended drag's copy be removed before it is
        // checked.
        Mouse(new Vector2(250, 0), 0);

        Assert.Same(sprite, slotImage.sprite);
        Assert.False(EngineObject.IsAlive(_drag.copyTran));
        // The callback receives absolute screen points, so the slot's 250 is added to the centre;
        // the comparison allows for rounding to one decimal.
        Assert.Equal(screen.X + 250, released, 1);
    }
}
