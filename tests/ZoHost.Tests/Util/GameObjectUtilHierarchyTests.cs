/*
 * Checks the GameObjectUtil helpers for finding, listing, layering and destroying objects, for
 * reading and writing layout rectangles, and for scroll views. Most tests build a small tree with
 * Node, publish its objects as Lua globals and have a script return the comparisons as values; the
 * typed lookups are generic and are called from C#. Helpers that destroy at the end of a frame are
 * run through RunInFrame, which gives the script's view inside the frame, while the assertions
 * after it see the state once the frame is over. The scroll tests start from MakeScrollView, which
 * leaves its new rows without a layout.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Tests.Util;

/// <summary>The scene hierarchy and layout rectangle helpers, called from scripts as the games call them.</summary>
public sealed class GameObjectUtilHierarchyTests : IDisposable
{
    private readonly World _world = new(new AppSettings());
    private readonly LuaState _lua = new();

    public GameObjectUtilHierarchyTests()
    {
        EngineLog.ConsoleEnabled = false;
        // The scripts name GameObjectUtil and the engine types directly, so the binding has to
        // come before the first Run.
        LuaBinder.Bind(_lua);
    }

    public void Dispose()
    {
        // Torn down in the reverse order of creation: the Lua state, whose globals refer to scene
        // objects, goes before the world.
        _lua.Dispose();
        _world.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code, "Game.lua");

    /// <summary>Runs <paramref name="code"/> inside a frame, as scripts run.</summary>
    private object?[] RunInFrame(string code)
    {
        object?[] result = [];
        bool ran = false;
        // The system stays registered after its first frame. Without the flag, later ticks in the
        // same test would run the script again and overwrite its result.
        _world.AddFrameSystem(_ => { if (!ran) { ran = true; result = Run(code); } });
        // The script runs inside this call. Once it returns, the frame has ended and deferred
        // destruction has been carried out.
        _world.Tick(0.02f);
        return result;
    }

    private static GameObject Node(string name, GameObject? parent = null, bool rect = false)
    {
        var go = new GameObject(name, rect);
        // A new child goes after its siblings, so the order of the Node calls in a test is the
        // child order it expects.
        if (parent != null) go.transform.SetParent(parent.transform, false);
        return go;
    }

    [Fact]
    public void A_path_names_a_child_per_level_and_the_first_child_of_a_name_wins()
    {
        // Builds Root with two children named A, the first holding B and the second C. A/C must
        // give nil, because the path enters the first A and does not go back to try the second.
        var root = Node("Root");
        var firstA = Node("A", root);
        var b = Node("B", firstA);
        var secondA = Node("A", root);
        Node("C", secondA);
        _lua["root"] = root;
        _lua["b"] = b;

        // An empty path means the starting object itself, also when a transform is passed, but a
        // nil start still gives nil.
        Assert.Equal(new object?[] { true, true, true, true, true, true }, Run("""
            return GameObjectUtil.GetChild(root, '') == root,
              GameObjectUtil.GetChild(root, 'A/B') == b,
              GameObjectUtil.GetChild(root, 'A/C') == nil,
              GameObjectUtil.GetChild(root.transform, '') == root,
              GameObjectUtil.GetTranChild(root.transform, 'A/B') == b.transform,
              GameObjectUtil.GetChild(nil, '') == nil
            """));
    }

    [Fact]
    public void A_search_by_name_finds_the_start_object_first_then_goes_depth_first()
    {
        // The tree is Y with two children named X. The first holds Deep, which holds a Y, and the
        // second holds a Y directly.
        var root = Node("Y");
        var x1 = Node("X", root);
        var deep = Node("Deep", x1);
        var y1 = Node("Y", deep);
        var x2 = Node("X", root);
        Node("Y", x2);
        _lua["root"] = root;
        _lua["x1"] = x1;
        _lua["y1"] = y1;

        // An empty name finds nothing here, unlike the empty path of GetChild, which stands for
        // the start object.
        Assert.Equal(new object?[] { true, true, true, true }, Run("""
            return GameObjectUtil.GetChildRecursively(root, 'Y') == root,
              GameObjectUtil.GetChildRecursively(x1, 'Y') == y1,
              GameObjectUtil.GetChildRecursively(root, '') == nil,
              GameObjectUtil.GetChildRecursively(root, 'Nobody') == nil
            """));
        // Under the first X, a whole subtree is searched before the next child.
        root.name = "Root";
        // With the root renamed, two objects are left to match. y1 lies three levels down and the
        // other Y two, so a level-by-level search would return the wrong one.
        Assert.Same(y1, GameObjectUtil.GetChildRecursively(root, "Y"));
    }

    [Fact]
    public void Nodes_of_a_name_come_root_first_then_in_pre_order()
    {
        var root = Node("Item");
        var a = Node("A", root);
        var inA = Node("Item", a);
        var item = Node("Item", root);
        var inItem = Node("Item", item);
        _lua["root"] = root.transform;

        // The nodes all share one name, so they are told apart by their parents, with a dash for
        // the root, which has none.
        Assert.Equal(new object?[] { 4.0, "-/A/Item/Item" }, Run("""
            local found = GameObjectUtil.GetTranChilds(root, 'Item')
            local parents = {}
            for i = 1, #found do
              local p = found[i].parent
              parents[#parents + 1] = p and p.name or '-'
            end
            return #found, table.concat(parents, '/')
            """));
        // The last two nodes both have a parent called Item, so names cannot show their order.
        // Comparing the transforms themselves does.
        Assert.Equal([root.transform, inA.transform, item.transform, inItem.transform], GameObjectUtil.GetTranChilds(root.transform, "Item"));
    }

    [Fact]
    public void Removing_all_but_a_name_keeps_those_children_and_destroys_the_rest_at_the_end_of_the_frame()
    {
        var root = Node("Root");
        var keep1 = Node("Keep", root);
        Node("Other", keep1);
        Node("Drop", root);
        var keep2 = Node("Keep", root);
        // Differs from Keep in case alone, and must be removed: the name is compared
        // case-sensitively.
        Node("keep", root);
        _lua["root"] = root;

        var during = RunInFrame("GameObjectUtil.RemoveAllChildButName(root, 'Keep'); return root.transform.childCount");

        // All four children are still counted within the frame, so a script must not expect
        // childCount to fall right after the call.
        Assert.Equal(4.0, during[0]);
        Assert.Equal([keep1.transform, keep2.transform], root.transform.Children);
        // Grandchildren are not looked at.
        Assert.Equal("Other", keep1.transform.GetChild(0).gameObject.name);
    }

    [Theory]
    [InlineData("GameObjectUtil.RemoveAllChildButName(root, nil)", "RemoveAllChildButName on 'Root': no name")]
    [InlineData("GameObjectUtil.SetSizeDelta(nil, 1, 2)", "GameObjectUtil.SetSizeDelta: no layout rectangle")]
    [InlineData("GameObjectUtil.GetRectSize(nil)", "GameObjectUtil.GetRectSize: no layout rectangle")]
    public void Missing_arguments_fail_with_an_error_saying_which_member(string call, string message)
    {
        _lua["root"] = Node("Root");
        // ThrowsAny accepts any exception type, so what is fixed here is the text that names the
        // failing member.
        var e = Assert.ThrowsAny<Exception>(() => Run(call));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Layers_are_set_on_the_whole_subtree_and_dead_objects_are_skipped()
    {
        var root = Node("Root");
        var child = Node("Child", root);
        var grandchild = Node("Grandchild", child);
        var other = Node("Other");
        _lua["root"] = root;
        _lua["other"] = other.transform;
        // Destroyed before the script runs, so the global other holds the transform of a dead
        // object.
        EngineObject.DestroyImmediate(other);

        // Nothing is asserted about the dead object; an error from the second call would fail the
        // test here.
        Run("GameObjectUtil.SetLayerRecursively(root, 5); GameObjectUtil.SetLayerRecursively(other, 7)");
        Assert.Equal([5, 5, 5], new[] { root.layer, child.layer, grandchild.layer });
        // The helper also takes a transform. Starting at the child sets 3 there and below, and the
        // root keeps its 5.
        Run("GameObjectUtil.SetLayerRecursively(root.transform:GetChild(0), 3)");
        Assert.Equal([5, 3, 3], new[] { root.layer, child.layer, grandchild.layer });
    }

    [Fact]
    public void All_children_come_as_an_array_in_index_order()
    {
        var root = Node("Root");
        Node("A", root);
        // B is a grandchild, placed under Skipped. It must be missing from the result, which
        // covers direct children.
        Node("B", Node("Skipped", root));
        _lua["root"] = root;
        var gone = Node("Gone");
        _lua["gone"] = gone;
        EngineObject.DestroyImmediate(gone);

        // The array is read with Lua's indexes starting at 1. A destroyed object gives nil instead
        // of an empty array.
        Assert.Equal(new object?[] { 2.0, "A", "Skipped", true }, Run("""
            local all = GameObjectUtil.GetAllChilds(root)
            return #all, all[1].name, all[2].name, GameObjectUtil.GetAllChilds(gone) == nil
            """));
    }

    [Fact]
    public void Destroy_of_an_object_or_component_waits_for_the_end_of_the_frame_and_destroy_with_a_delay_destroys_nothing()
    {
        var now = Node("Now");
        // This variable holds the component and not its object, so destroying it must leave the
        // object alive, as checked further down.
        var later = Node("Later").AddComponent<AudioSource>();
        var delayed = Node("Delayed");
        var immediate = Node("Immediate");
        (_lua["now"], _lua["later"], _lua["delayed"], _lua["immediate"]) = (now, later, delayed, immediate);

        // The immediately destroyed object is accepted either as equal to nil or as reporting
        // itself not alive.
        var during = RunInFrame("""
            GameObjectUtil.Destroy(now)
            GameObjectUtil.Destroy(later)
            GameObjectUtil.Destroy(delayed, 0.01)
            GameObjectUtil.DestroyImmediate(immediate)
            return now:IsAlive(), immediate == nil or not immediate:IsAlive()
            """);
        // Ten frames of 0.02 seconds make 0.2, far beyond the 0.01 delay, so the delayed object
        // has had ample time to go if it were going to.
        for (int i = 0; i < 10; i++) _world.Tick(0.02f);

        Assert.Equal(new object?[] { true, true }, during);
        Assert.False(now.IsAlive());
        Assert.False(later.IsAlive());
        Assert.True(later.gameObject.IsAlive());
        Assert.True(delayed.IsAlive());
        Assert.False(immediate.IsAlive());
    }

    [Fact]
    public void Layout_rectangle_values_are_set_and_read_as_two_vectors()
    {
        var box = Node("Box", rect: true);
        _lua["rt"] = (RectTransform)box.transform;

        // SetAnchoredPosition3D stores the 30, but its getter returns a vector without z. The
        // script therefore reads z from the rectangle's own property.
        Assert.Equal(new object?[] { 10.0, 20.0, true, 30.0, 0.25, 0.75, 1.0, 0.5, 40.0, 50.0 }, Run("""
            GameObjectUtil.SetAnchoredPosition3D(rt, 10, 20, 30)
            local p = GameObjectUtil.GetAnchoredPosition3D(rt)
            GameObjectUtil.SetAnchorMin(rt, 0.25, 0.5)
            GameObjectUtil.SetAnchorMax(rt, 0.75, 0.5)
            GameObjectUtil.SetPivot(rt, 1, 0.5)
            GameObjectUtil.SetSizeDelta(rt, 40, 50)
            return p.x, p.y, p.z == nil, rt.anchoredPosition3D.z, GameObjectUtil.GetAnchorMin(rt).x, GameObjectUtil.GetAnchorMax(rt).x,
              GameObjectUtil.GetPivot(rt).x, GameObjectUtil.GetPivot(rt).y, GameObjectUtil.GetSizeDelta(rt).x, GameObjectUtil.GetSizeDelta(rt).y
            """));

        // Reading the offsets after both are set shows that setting the maximum leaves the minimum
        // alone. They are read before SetAnchoredPosition, because moving the rectangle shifts its
        // offsets.
        Assert.Equal(new object?[] { -5.0, -6.0, 7.0, 8.0, 1.0, 2.0 }, Run("""
            GameObjectUtil.SetOffsetMin(rt, -5, -6)
            GameObjectUtil.SetOffsetMax(rt, 7, 8)
            local min, max = GameObjectUtil.GetOffsetMin(rt), GameObjectUtil.GetOffsetMax(rt)
            GameObjectUtil.SetAnchoredPosition(rt, 1, 2)
            local p = GameObjectUtil.GetAnchoredPosition(rt)
            return min.x, min.y, max.x, max.y, p.x, p.y
            """));
        // Reads the last value from C# too, so a setter and getter that agreed with each other but
        // missed the rectangle would be caught.
        Assert.Equal(new Vector2(1, 2), ((RectTransform)box.transform).anchoredPosition);
    }

    [Fact]
    public void The_rectangle_size_is_the_one_its_parent_and_anchors_give_it()
    {
        var parent = Node("Parent", rect: true);
        ((RectTransform)parent.transform).sizeDelta = new Vector2(300, 200);
        var child = Node("Child", parent, rect: true);
        var rt = (RectTransform)child.transform;
        (rt.anchorMin, rt.anchorMax, rt.sizeDelta) = (Vector2.Zero, new Vector2(0.5f, 1), new Vector2(-10, 0));
        _lua["rt"] = rt;

        // The anchors span half of the parent's 300 width and all of its 200 height. With the size
        // delta that gives 150 - 10 = 140 by 200 + 0 = 200, while GetSizeDelta still returns the
        // bare -10.
        Assert.Equal(new object?[] { 140.0, 200.0, -10.0 }, Run("""
            local s = GameObjectUtil.GetRectSize(rt)
            return s.x, s.y, GameObjectUtil.GetSizeDelta(rt).x
            """));
    }

    [Fact]
    public void Typed_lookups_find_or_add_a_component_on_the_found_child()
    {
        var root = Node("Root");
        var panel = Node("Panel", Node("Frame", root));
        var source = panel.AddComponent<AudioSource>();

        Assert.Same(source, GameObjectUtil.GetChildComponent<AudioSource>(root, "Frame/Panel"));
        Assert.Same(source, GameObjectUtil.GetChildComponent<AudioSource>(root.transform, "Frame/Panel"));
        Assert.Same(source, GameObjectUtil.GetComponentRecursively<AudioSource>(root, "Panel"));
        // Frame exists but has no AudioSource. The one on its child Panel must not be picked up in
        // its place.
        Assert.Null(GameObjectUtil.GetChildComponent<AudioSource>(root, "Frame"));
        // A path that leads nowhere gives null here instead of raising an error.
        Assert.Null(GameObjectUtil.AddChildComponent<AudioSource>(root, "Frame/Missing"));
        var added = GameObjectUtil.AddChildComponent<AudioSource>(root, "Frame");
        Assert.Same(root.transform.Find("Frame")!.gameObject, added!.gameObject);
    }

    // A 200x100 scroll view under a canvas; its content hangs from the view's top and is laid out by a vertical group and a size fitter.
    private const string ScrollView = """
        { "name": "Canvas", "rect": true, "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "Scroll", "rect": true, "rectTransform": { "sizeDelta": [200, 100] },
              "components": [ { "type": "ScrollRect", "content": { "ref": "Canvas/Scroll/Content" }, "horizontal": false,
                                "movementType": "Clamped", "inertia": false } ],
              "children": [
                { "name": "Content", "rect": true,
                  "rectTransform": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "VerticalLayoutGroup", "childControlHeight": true, "childForceExpandHeight": false },
                                  { "type": "ContentSizeFitter", "verticalFit": "PreferredSize" } ] } ] } ] }
        """;

    private ScrollRect MakeScrollView(int rows)
    {
        var root = GameObject.Instantiate(ObjectFile.Parse(ScrollView, "ScrollView.json")[0]);
        var scroll = root.transform.Find("Scroll")!.GetComponent<ScrollRect>()!;
        // This frame runs while the content is still empty. The rows come after it, so they have
        // not been laid out when the method returns.
        _world.Tick(0.02f);
        // Each row asks for a height of 30, so 20 rows need 600 units in a view of 100.
        for (int i = 0; i < rows; i++)
            Node("Row" + i, scroll.content!.gameObject, rect: true).AddComponent<LayoutElement>().preferredHeight = 30;
        return scroll;
    }

    [Fact]
    public void Scrolling_to_the_end_lays_out_rows_added_in_the_same_frame_and_shows_the_last_one()
    {
        var scroll = MakeScrollView(20);
        _lua["scroll"] = scroll.gameObject;
        // No tick comes between adding the rows and this call, so the helper itself has to bring
        // the layout up to date before it can find the end.
        Run("GameObjectUtil.SetScrollToEnd(scroll)");

        // The content's own size delta is zero, so a height of 20 * 30 = 600 shows that the size
        // fitter has run.
        Assert.Equal(600, scroll.content!.rect.height, 0.01f);
        // A normalized position of 0 is the bottom and 1 the top.
        Assert.Equal(0, scroll.verticalNormalizedPosition, 0.001f);
        // The bottom end: the content has moved up by all it overhangs the 100-unit view.
        Assert.Equal(500, scroll.content.anchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void A_scroll_listener_gets_the_normalized_position_and_an_object_without_a_scroll_view_fails()
    {
        var scroll = MakeScrollView(20);
        _lua["scroll"] = scroll.gameObject;
        Run("""
            seen = {}
            listener = function(p) seen[#seen + 1] = string.format("%.2f %.2f", p.x, p.y) end
            GameObjectUtil.addScrollLisener(scroll, listener)
            """);
        // Lets the new rows be laid out first. Before that the content does not overhang the view,
        // and a position of half way would mean nothing.
        _world.Tick(0.02f);
        scroll.verticalNormalizedPosition = 0.5f;
        _world.Tick(0.02f);
        // Each entry is "%.2f %.2f", so four characters and a space come before the vertical part
        // and sub(6) cuts it out. The last entry is taken because earlier frames may have reported
        // positions of their own.
        Assert.Equal("0.50", Run("return seen[#seen]:sub(6)")[0]);

        var failures = new[] { "GameObjectUtil.SetScrollToEnd(nil)", "GameObjectUtil.addScrollLisener(GameObject.New('plain'), listener)" };
        // The brackets around pcall cut its results down to the success flag. The second call
        // reuses the global listener from above, so what it lacks is the scroll view and not the
        // function.
        foreach (var call in failures)
            Assert.Equal(false, Run($"return (pcall(function() {call} end))")[0]);
    }
}
