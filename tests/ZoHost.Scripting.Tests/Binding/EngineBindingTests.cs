/*
 * Runs Lua scripts against the engine's classes and checks, from either side, that calls,
 * properties, events, arrays and errors cross correctly. Each test has its own World and VM; the
 * engine's static members, such as Time and PlayerPrefs, show the state of that world. A test
 * usually creates engine objects in C#, assigns them to Lua globals and runs code through Run, or
 * through Error when it must fail. Globals set by one script remain for the next, which several
 * tests rely on. Numbers come back from Lua as doubles, so expected values are written that way.
 */
using ZoHost.Engine;

namespace ZoHost.Scripting.Tests.Binding;

/// <summary>Scripts calling the generated engine registration in a real LuaJIT VM.</summary>
public sealed class EngineBindingTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists by the time the
    /// engine is bound. The width of 800 is read back through Screen.width.
    /// </summary>
    private readonly World _world = new(new AppSettings { screenWidth = 800, screenHeight = 600 });
    private readonly LuaState _lua = new();

    public EngineBindingTests() => EngineBinder.Bind(_lua);

    /// <summary>
    /// The VM is closed first, while the world whose objects its globals refer to still exists.
    /// </summary>
    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Gives only the first result. A script that returns nothing and one that returns nil both
    /// give null, so tests that need more values, or must tell these apart, call DoString directly.
    /// </summary>
    private object? Run(string code) => _lua.DoString(code, "Test.lua") is { Length: > 0 } r ? r[0] : null;

    /// <summary>
    /// Wraps the code in a function under pcall and fails the test if the code succeeds. The
    /// wrapper adds no line break, so an error in a one-line script is reported at Test.lua:1.
    /// </summary>
    private string Error(string code)
    {
        var r = _lua.DoString("local ok, e = pcall(function() " + code + " end) return ok, e", "Test.lua");
        Assert.Equal(false, r[0]);
        return (string)r[1]!;
    }

    [Fact]
    public void Properties_read_and_write_through_the_object()
    {
        var go = new GameObject("hero");
        _lua["go"] = go;
        Assert.Equal("hero", Run("return go.name"));
        Run("go.name = 'villain'; go.layer = 5");
        Assert.Equal("villain", go.name);
        Assert.Equal(5, go.layer);
        Assert.Equal(true, Run("return go.activeSelf"));
        // A read-only property cannot be assigned.
        Assert.Contains("activeSelf", Error("go.activeSelf = false"));
    }

    [Fact]
    public void Placement_reads_give_what_the_engine_computes_cold_and_from_compiled_loops()
    {
        var parent = new GameObject("panel", rect: true);
        var child = new GameObject("icon", rect: true);
        // Parented before the icon, so that the icon is the second child and its sibling index is
        // 1, not the 0 that a missing result could be confused with.
        new GameObject("first", rect: true).transform.SetParent(parent.transform, false);
        child.transform.SetParent(parent.transform, false);
        parent.transform.localPosition = new System.Numerics.Vector3(10, 20, 0);
        // The parent's scale and offset make point and direction results differ from their inputs,
        // so a binding that merely handed the vector back would be noticed.
        parent.transform.localScale = new System.Numerics.Vector3(2, 2, 1);
        child.transform.localPosition = new System.Numerics.Vector3(1, 2, 3);
        _lua["rt"] = child.transform;
        var plain = new GameObject("plain").transform;
        _lua["t"] = plain;
        var t = child.transform;
        var p = new System.Numerics.Vector3(1, -2, 5);
        // Expected values come from the engine's own methods, so this pins the binding and not the
        // geometry. Floats are widened to double because that is how they return from Lua, which
        // allows an exact comparison.
        var expected = new object?[]
        {
            (double)t.TransformPoint(p).X, (double)t.TransformPoint(p).Y, (double)t.InverseTransformPoint(p).X,
            (double)t.TransformDirection(p).Z, (double)t.GetSiblingIndex(), (double)plain.GetSiblingIndex(),
        };
        const string reads = """
            local a = rt:TransformPoint(Vector3.New(1, -2, 5))
            local b = rt:InverseTransformPoint(Vector3.New(1, -2, 5))
            local c = rt:TransformDirection(Vector3.New(1, -2, 5))
            return a.x, a.y, b.x, c.z, rt:GetSiblingIndex(), t:GetSiblingIndex()
            """;
        Assert.Equal(expected, _lua.DoString(reads, "Test.lua"));
        // Packing the results into a table keeps all six from the last pass. The doubled braces
        // are the escape for one brace in an interpolated C# string.
        Assert.Equal(expected, _lua.DoString($"local f = function() {reads} end local r for i = 1, 300 do r = {{ f() }} end return unpack(r)", "Test.lua"));
    }

    [Fact]
    public void Scripts_set_what_a_window_draws_through_components_found_from_a_transform()
    {
        var go = new GameObject("bar", rect: true);
        var image = go.AddComponent<Image>();
        var text = go.AddComponent<Text>();
        var group = go.AddComponent<CanvasGroup>();
        _lua["t"] = go.transform;
        // Components are looked up by class table and by name, from the transform and from its
        // game object. The C# variables taken earlier then show that the script changed those same
        // instances and not copies.
        Run("""
            local img = t:GetComponent(UI.Image)
            img.fillAmount = 0.25
            img.color = Color.New(1, 0, 0, 1)
            t:GetComponent('Text').text = '你好'
            t.gameObject:GetComponent(CanvasGroup).alpha = 0.5
            """);
        Assert.Equal(0.25f, image.fillAmount);
        Assert.Equal(Color.red, image.color);
        Assert.Equal("你好", text.text);
        Assert.Equal(0.5f, group.alpha);
    }

    [Fact]
    public void Scripts_listen_to_controls_with_plain_functions()
    {
        var go = new GameObject("controls", rect: true);
        var button = go.AddComponent<Button>();
        var toggle = new GameObject("toggle", rect: true).AddComponent<Toggle>();
        var slider = new GameObject("slider", rect: true).AddComponent<Slider>();
        _lua["b"] = button;
        _lua["t"] = toggle;
        _lua["s"] = slider;
        // The table heard is global because later scripts read it. Each listener appends one
        // entry, so the joined text shows the order of events as well as their values.
        Run("""
            heard = {}
            b.onClick:AddListener(function() heard[#heard + 1] = 'click' end)
            t.onValueChanged:AddListener(function(on) heard[#heard + 1] = tostring(on) end)
            s.onValueChanged:AddListener(function(v) heard[#heard + 1] = v end)
            """);
        button.onClick.Invoke();
        toggle.isOn = false;
        slider.value = 0.5f;
        Assert.Equal("click,false,0.5", Run("return table.concat(heard, ',')"));

        // The click that follows adds nothing, as its listeners are gone. Raising maxValue to 2
        // leaves the value at 0.5 and adds no entry; setting the value to 2 then adds one, and the
        // toggle adds "true".
        Run("b.onClick:RemoveAllListeners(); s.maxValue = 2; s.value = 2; t.isOn = true");
        button.onClick.Invoke();
        Assert.Equal("click,false,0.5,2,true", Run("return table.concat(heard, ',')"));
        Assert.Equal(true, Run("EventSystem.current:SetSelectedGameObject(b.gameObject) return EventSystem.current.currentSelectedGameObject == b.gameObject"));
    }

    [Fact]
    public void Static_and_instance_methods_are_reached_with_dot_and_colon()
    {
        var go = new GameObject("panel");
        // Find is called with a dot, as it takes no object, and SetActive with a colon, which
        // passes g as the first argument.
        Assert.Equal(true, Run("local g = GameObject.Find('panel'); g:SetActive(false); return g.activeSelf == false"));
        Assert.False(go.activeSelf);
        // The failed Find result goes straight into IsAlive, which has to answer false for it and
        // not raise an error.
        Assert.Equal(true, Run("return GameObject.IsAlive(GameObject.Find('nothing')) == false"));
    }

    [Fact]
    public void Overloads_are_chosen_by_argument_count()
    {
        Assert.Equal("New Game Object", Run("return GameObject.New().name"));
        Assert.Equal("a", Run("return GameObject.New('a').name"));
        // The text form ends with the class name in brackets, and the pattern takes out that name.
        // It shows that the second argument reached the overload that creates a layout rectangle.
        Assert.Equal("RectTransform", Run("return tostring(GameObject.New('b', true).transform):match('%((%w+)%)')"));

        // Stored from C# under the same key, so the one-argument call must find 7; the
        // two-argument call returns its default of 3, because that key was never set.
        _world.Prefs.SetInt("coins", 7);
        Assert.Equal(7.0, Run("return PlayerPrefs.GetInt('coins')"));
        Assert.Equal(3.0, Run("return PlayerPrefs.GetInt('missing', 3)"));
    }

    [Fact]
    public void Overloads_of_the_same_count_are_chosen_by_argument_type()
    {
        var go = new GameObject("typed", rect: true);
        _lua["go"] = go;
        // A System.Type object placed in a global is accepted as the type argument, next to the
        // string form.
        _lua["RectType"] = typeof(RectTransform);
        Assert.Equal(true, Run("return go:GetComponent('RectTransform') == go.transform"));
        Assert.Equal(true, Run("return go:GetComponent(RectType) == go.transform"));
        // A name whose component is not on the object gives nil, not an error.
        Assert.Equal(true, Run("return go:GetComponent('Canvas') == nil"));
    }

    /// <summary>
    /// With a colon the object is not counted, so 'yes' is argument 1 of SetActive. With a dot,
    /// true takes the place of the object and is argument 1 itself, hence "GameObject expected". A
    /// method with several overloads reports the types it was given and no argument number.
    /// </summary>
    [Theory]
    [InlineData("GameObject.New('x'):SetActive('yes')", "bad argument #1 to 'SetActive' (GameObject.SetActive: boolean expected, got string)")]
    [InlineData("GameObject.Find({})", "bad argument #1 to 'Find' (GameObject.Find: string expected, got table)")]
    [InlineData("PlayerPrefs.SetInt('k', 'many')", "bad argument #2 to 'SetInt' (PlayerPrefs.SetInt: number expected, got string)")]
    [InlineData("GameObject.New('x'):GetComponent(true)", "GameObject.GetComponent: no overload takes (boolean)")]
    [InlineData("GameObject.New('x').layer = 'top'", "GameObject.layer: number expected, got string")]
    [InlineData("GameObject.New('x').SetActive(true)", "bad argument #1 to 'SetActive' (GameObject.SetActive: GameObject expected, got boolean)")]
    public void A_wrong_argument_names_the_method_and_the_argument(string code, string expected)
    {
        var e = Error(code);
        Assert.Contains(expected, e);
        // The position has to be that of the calling script line, so that a script author can find
        // the mistake.
        Assert.StartsWith("Test.lua:1:", e);
    }

    [Fact]
    public void Objects_compare_by_identity_and_have_a_text_form()
    {
        var a = new GameObject("same");
        _lua["a"] = a;
        // Has the same name as the first object, so equality by name would show up here. Find
        // returns the one created first.
        _lua["b"] = new GameObject("same");
        Assert.Equal(true, Run("return a == GameObject.Find('same')"));
        Assert.Equal(false, Run("return a == b"));
        // Reading the same property twice must give values that compare equal, however often the
        // object crosses into Lua.
        Assert.Equal(true, Run("return a.transform == a.transform and a.transform.gameObject == a"));
        Assert.Equal("same (GameObject)", Run("return tostring(a)"));
    }

    [Fact]
    public void Members_of_base_classes_are_found_on_derived_objects()
    {
        var go = new GameObject("ui", rect: true);
        _lua["rt"] = go.transform;
        // Mixes members of RectTransform with localScale, which a plain transform has too, so the
        // lookup must also reach the base class.
        Run("rt.anchoredPosition = Vector2.New(3, 4); rt.sizeDelta = Vector2.New(20, 10); rt.localScale = Vector3.New(2, 2, 2)");
        var rt = (RectTransform)go.transform;
        Assert.Equal(new System.Numerics.Vector2(3, 4), rt.anchoredPosition);
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), rt.localScale);
        Assert.Equal("ui", Run("return rt.gameObject.name"));
        Assert.Equal(4.0, Run("return rt.anchoredPosition.y"));
        // A value-type result (the layout rectangle) is an object with its own members.
        Assert.Equal(20.0, Run("return rt.rect.width"));
    }

    [Fact]
    public void Static_properties_constants_and_enums_are_class_table_fields()
    {
        // The single tick must come before the Time reads: it makes frameCount 1 and deltaTime
        // 0.25.
        _world.Tick(0.25f);
        Assert.Equal(800.0, Run("return Screen.width"));
        Run("Screen.sleepTimeout = SleepTimeout.NeverSleep; Application.targetFrameRate = 60");
        Assert.Equal(SleepTimeout.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(60, Application.targetFrameRate);
        // Enum members arrive in Lua as plain numbers, and a nested enum is reached through the
        // table of its outer class.
        Assert.Equal(1.0, Run("return LoadSceneMode.Additive"));
        Assert.Equal(1.0, Run("return RectTransform.Axis.Vertical"));
        Assert.Equal(1.0, Run("return Time.frameCount"));
        Assert.Equal(0.25, (double)Run("return Time.deltaTime")!, 3);
        Run("Time.timeScale = 0.5");
        Assert.Equal(0.5f, Time.timeScale);
    }

    [Fact]
    public void Transforms_parent_and_find_children_from_scripts()
    {
        var root = new GameObject("root");
        _lua["root"] = root;
        // Both forms of SetParent are used, with and without the second argument. The two objects
        // are created by the script alone and are afterwards found from the C# root.
        Run("""
            local child = GameObject.New('child')
            child.transform:SetParent(root.transform)
            local leaf = GameObject.New('leaf')
            leaf.transform:SetParent(child.transform, false)
            """);
        Assert.Equal(1, root.transform.childCount);
        Assert.Equal("leaf", Run("return root.transform:Find('child/leaf').gameObject.name"));
        // Indices passed to engine methods keep their C# base, so the first child is 0, whereas
        // arrays turned into Lua tables start at 1.
        Assert.Equal(true, Run("return root.transform:GetChild(0).name == 'child'"));
    }

    [Fact]
    public void Class_tables_stand_for_their_type()
    {
        var go = new GameObject("typed");
        _lua["go"] = go;
        // The same class table serves as a type argument and as the holder of nested enums. The
        // fill amount of 2 is clamped to 1 by the setter, so the script must read back 1.
        Assert.Equal(true, Run("""
            local img = go:AddComponent(UI.Image)
            img.type = UI.Image.Type.Filled
            img.fillAmount = 2
            return go:GetComponent(UI.Image) == img and img.fillAmount == 1
            """));
        Assert.Equal(Image.Type.Filled, go.GetComponent<Image>()!.type);
        // A string is refused here although GetComponent accepts one.
        Assert.Contains("class expected, got string", Error("go:AddComponent('Image')"));
    }

    [Fact]
    public void Scroll_views_and_input_fields_are_driven_from_scripts()
    {
        var view = new GameObject("view", rect: true);
        var content = new GameObject("content", rect: true);
        content.transform.SetParent(view.transform, false);
        ((RectTransform)content.transform).sizeDelta = new System.Numerics.Vector2(100, 300);
        _lua["view"] = view;
        _lua["content"] = content.transform;
        // The input listener is added after the first text is set, so typed can only come from the
        // second assignment. The scroll listener leaves its value in the global seen, which is
        // read after the ticks.
        Assert.Equal(true, Run("""
            local s = view:AddComponent(UI.ScrollRect)
            s.content = content
            s.movementType = UI.ScrollRect.MovementType.Clamped
            s.onValueChanged:AddListener(function(v) seen = v.y end)
            s.verticalNormalizedPosition = 0
            local f = view:AddComponent(UI.InputField)
            f.contentType = UI.InputField.ContentType.IntegerNumber
            f.text = '12ab3'
            f.onValueChanged:AddListener(function(t) typed = t end)
            f.text = '7'
            return f.text == '7' and typed == '7' and math.abs(s.verticalNormalizedPosition) < 1e-4
            """));
        // The world has to advance before seen is read, so the test does not depend on the scroll
        // event being raised inside the script.
        _world.Tick(0.02f);
        _world.Tick(0.02f);
        Assert.Equal(0.0, Run("return seen"));
        Assert.Equal(ScrollRect.MovementType.Clamped, view.GetComponent<ScrollRect>()!.movementType);
    }

    [Fact]
    public void Scripts_build_and_lay_out_a_list_with_the_layout_types()
    {
        var list = new GameObject("list", rect: true);
        ((RectTransform)list.transform).sizeDelta = new System.Numerics.Vector2(200, 10);
        _lua["list"] = list;
        // The padding is 4 left, 4 right, 6 top and 2 bottom. The second row's centre lies 6 + 20
        // + 3 + 10 = 39 below the top, hence -39. The fitted height is 6 + 3 * 20 + 2 * 3 + 2 =
        // 74, which replaces the 10 set above. The last two results are enum values.
        Assert.Equal(new object?[] { 4.0, -39.0, 74.0, 2.0, 2.0 }, _lua.DoString("""
            local group = list:AddComponent(UI.VerticalLayoutGroup)
            group.padding = RectOffset.New(4, 4, 6, 2)
            group.spacing = 3
            group.childForceExpandHeight = false
            list:AddComponent(UI.ContentSizeFitter).verticalFit = UI.ContentSizeFitter.FitMode.PreferredSize
            local rows = {}
            for i = 1, 3 do
              local row = GameObject.New('row' .. i, true)
              row.transform:SetParent(list.transform, false)
              row:AddComponent(UI.LayoutElement).preferredHeight = 20
              rows[i] = row.transform
            end
            UI.LayoutRebuilder.ForceRebuildLayoutImmediate(list.transform)
            -- The second row's centre: under the top padding, the first row and the spacing.
            return rows[1].offsetMin.x, rows[2].anchoredPosition.y, list.transform.rect.height,
              UI.GridLayoutGroup.Corner.LowerLeft, UI.GridLayoutGroup.Constraint.FixedRowCount
            """, "Test.lua"));
    }

    [Fact]
    public void Arrays_cross_as_Lua_sequences()
    {
        // One entry has two dependencies and the other has none: the empty array must become an
        // empty table, because the length operator would fail on nil.
        _lua["m"] = new AssetBundleManifest(new[]
        {
            new KeyValuePair<string, string[]>("ui", new[] { "common", "fonts" }),
            new KeyValuePair<string, string[]>("common", Array.Empty<string>()),
        });
        Assert.Equal(true, Run("""
            local deps = m:GetDirectDependencies('ui')
            return #deps == 2 and deps[1] == 'common' and deps[2] == 'fonts' and #m:GetDirectDependencies('common') == 0
            """));
    }

    [Fact]
    public void Scripts_read_and_write_a_textures_byte_pixels()
    {
        var t = new Texture2D(2, 1);
        _lua["t"] = t;
        // Lua's p[2] is element 1 in C#. The first pixel is left alone and keeps its alpha of 0,
        // so a shift by one in either direction would show.
        Assert.Equal(new object?[] { 2.0, 0.0, 200.0 }, _lua.DoString("""
            local p = t:GetPixels32()
            p[2] = Color32.New(10, 20, 30, 200)
            t:SetPixels32(p)
            t:Apply()
            return #p, t:GetPixels32()[1].a, t:GetPixels32()[2].a
            """, "Test.lua"));
        Assert.Equal(new Color32(10, 20, 30, 200), t.GetPixels32()[1]);
    }

    [Fact]
    public void Value_objects_change_in_place_and_keep_their_methods()
    {
        _lua["rt"] = new GameObject("box", rect: true).transform;
        // Each read of rt.rect yields a separate value: setting the width to 5 changes r, while
        // the transform still reports 100.
        Assert.Equal(new object?[] { 5.0, 100.0 }, _lua.DoString("local r = rt.rect; r.width = 5; return r.width, rt.rect.width", "Test.lua"));
        Assert.Equal(false, Run("return SceneManager.GetActiveScene():IsValid()"));
        // The dot call passes a Rect where the Scene belongs, so value types have their receiver
        // checked just as classes do.
        Assert.Contains("Scene expected, got Rect", Error("local s = SceneManager.GetActiveScene(); s.IsValid(rt.rect)"));
    }

    [Fact]
    public void Scripts_copy_and_destroy_scene_objects()
    {
        var template = new GameObject("item");
        // The child shows that a copy takes in the whole hierarchy: it must still be found under
        // the copy once the template is destroyed.
        new GameObject("label").transform.SetParent(template.transform);
        _lua["template"] = template;
        Run("""
            copy = GameObject.Instantiate(template)
            copy.name = 'item2'
            GameObject.Destroy(template)
            """);
        Assert.Equal(true, Run("return copy.transform:Find('label') ~= nil and copy ~= template"));
        // No tick lies between Destroy and this check, so the object must count as dead at once.
        // IsAlive is called as a static function here and as a method on the copy below.
        Assert.Equal(false, Run("return GameObject.IsAlive(template)"));
        Assert.Equal(true, Run("return copy:IsAlive()"));
    }

    [Fact]
    public void A_destroyed_object_keeps_its_members_and_Csharp_refusals_surface_as_errors()
    {
        _lua["go"] = new GameObject("gone");
        Run("GameObject.DestroyImmediate(go)");
        // Reading from a destroyed object returns its values and raises nothing; only the IsAlive
        // call tells the script that it is gone.
        Assert.Equal(new object?[] { "gone", 0.0, false }, _lua.DoString("return go.name, go.layer, go:IsAlive()", "Test.lua"));
        // The same from a loop hot enough to be compiled, where the getters are called directly.
        Assert.Equal(new object?[] { 0.0, true }, _lua.DoString(
            "local l, p for i = 1, 300 do l = go.layer p = go.activeSelf end return l, p", "Test.lua"));
        // An exception thrown in C# must reach the script as an ordinary Lua error, carrying the
        // script position, the exception type and its message.
        var e = Error("go:AddComponent(UI.Image)");
        Assert.StartsWith("Test.lua:1:", e);
        Assert.Contains("InvalidOperationException: cannot add Image: 'gone' is destroyed", e);
    }

    [Fact]
    public void Members_are_looked_up_on_the_class_of_the_object()
    {
        _lua["go"] = new GameObject("plain");
        _lua["rt"] = new GameObject("ui", rect: true).transform;
        // A layout-rectangle member is not on a plain transform; a transform member is on both.
        Assert.Equal(new object?[] { null, true, true },
            _lua.DoString("return go.transform.anchoredPosition, go.transform.childCount == 0, rt.childCount == 0", "Test.lua"));
        // Reading an unknown member gives nil, as anchoredPosition did above, but writing one
        // raises an error, so a misspelt assignment does not pass unnoticed.
        Assert.Contains("field or property 'layer' of RectTransform cannot be set", Error("rt.layer = 3"));
        // Lua names the function after the local it was called through, hence 'f'; the text in
        // brackets still gives the class and method. An object of another engine class is refused
        // as the receiver.
        Assert.Contains("bad argument #1 to 'f' (GameObject.SetActive: GameObject expected, got RectTransform)",
            Error("local f = go.SetActive; f(rt, true)"));
        // Calling the metamethod by hand sends a transform into GameObject's lookup, which normal
        // indexing would not do, and the getter must refuse it.
        Assert.Contains("GameObject.layer: GameObject expected, got RectTransform", Error("return getmetatable(go).__index(rt, 'layer')"));
    }
}
