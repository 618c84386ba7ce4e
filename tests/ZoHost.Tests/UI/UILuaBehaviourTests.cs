/*
 * Checks UILuaBehaviour from end to end in a booted game: its lifecycle reports to Lua, its click,
 * toggle and drag bindings, and the number animation. Scripts leave their trace through Note, and
 * the tests read it from _game.Notes; reports sent to uiFuncCall carry the prefix "ui " and are
 * picked out by UiNotes. Windows open over several frames, so a test first calls OpenShop, then
 * binds handlers with Run, then clicks and ticks the world. Whether the host still holds a Lua
 * function is asked through the weak table: Handler stores the function there and Held collects
 * garbage before looking.
 */
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Tests.Boot;

namespace ZoHost.Tests.UI;

/// <summary>
/// A window's script behaviour in a booted game: the window template is built by the content
/// builder, the scripts bind its controls, and clicks come through the world's input as the
/// player feeds it.
/// </summary>
public sealed class UILuaBehaviourTests : IDisposable
{
    /// <summary>
    /// The script side of the fixture. uiFuncCall writes a string argument as it is and any other
    /// as "object " plus its name, so the notes show that Start passes the window itself and OnShow
    /// its name. Setting disableOnStart makes it switch the behaviour off in the middle of the
    /// Start report. Held collects before it looks, because a weak entry stays readable until its
    /// value has been collected.
    /// </summary>
    private const string MainLua = """
        function Note(s) Util.Log("note: " .. s) end
        function Main() end
        function uiFuncCall(method, arg)
          Note("ui " .. method .. " " .. (type(arg) == "string" and arg or ("object " .. arg.name)))
          if method == "Start" and disableOnStart then Behaviour().enabled = false end
        end
        -- Functions handed to the host are kept here only weakly: once the host releases its
        -- reference, a full collection takes them.
        weak = setmetatable({}, { __mode = "v" })
        function Handler(tag)
          local f = function(go) Note(tag .. " " .. (type(go) == "boolean" and "a boolean" or go.name)) end
          weak[tag] = f
          return f
        end
        function Held(tag) collectgarbage("collect"); collectgarbage("collect"); return weak[tag] ~= nil end
        function Open(name) UIManager.instance:CreateWindow(name, 1) end
        function Window() return GameObject.Find("Shop") end
        function Behaviour() return Window():GetComponent("UILuaBehaviour") end
        function Child(path) return Window().transform:Find(path).gameObject end
        """;

    // A full-screen window with a button made smaller by the template, a toggle and a plain label.
    private const string ShopJson = """
        { "name": "ShopTemplate", "rect": true,
          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "children": [
            { "name": "Buy", "rect": true, "scale": [0.8, 0.8, 1],
              "rectTransform": { "sizeDelta": [200, 80], "anchoredPosition": [-300, 0] },
              "components": [ { "type": "Image" }, { "type": "Button" } ] },
            { "name": "Sound", "rect": true,
              "rectTransform": { "sizeDelta": [80, 80], "anchoredPosition": [300, 0] },
              "components": [ { "type": "Image" }, { "type": "Toggle", "isOn": false } ] },
            { "name": "Label", "rect": true, "rectTransform": { "sizeDelta": [100, 40], "anchoredPosition": [0, 200] } }
          ] }
        """;

    private readonly BootedGame _game = new(mainLua: MainLua, content: dir =>
    {
        // The template's root is called ShopTemplate while the tests look for Shop, so the name of
        // an opened window is not taken from the template's root.
        BootedGame.Write(dir, "bundles/shop/Shop.json", ShopJson);
        // The click sound of the overloads that name none.
        BootedGame.Write(dir, "bundles/sound_click/sound_click.json", """
            { "name": "sound_click", "components": [ { "type": "AudioSource", "clip": { "bundle": "click", "asset": "tone" } } ] }
            """);
    });

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one boots a game of its own
    /// and neither notes nor Lua globals carry over.
    /// </summary>
    public UILuaBehaviourTests() => _game.Boot();

    public void Dispose() => _game.Dispose();

    private object?[] Run(string code) => LuaClient.Instance!.luaState!.DoString(code, "Test.lua");

    /// <summary>
    /// Evaluated afresh on each read, so two reads around an action show what that action added.
    /// </summary>
    private List<string> UiNotes => _game.Notes.Where(n => n.StartsWith("ui ")).ToList();

    private GameObject OpenShop()
    {
        Run("Open('Shop')");
        // The window does not exist yet when Open returns, so frames are run until it can be
        // found.
        _game.TickUntil(() => GameObject.Find("Shop") != null, "the window");
        var window = GameObject.Find("Shop")!;
        // One more frame lets the behaviour send Start and OnShow, so callers begin with these two
        // notes already written.
        _game.World.Tick(1f / 60);
        return window;
    }

    /// <summary>
    /// Looks the window up by name on each call, so it works while a window named Shop exists and
    /// fails once it has been renamed or destroyed.
    /// </summary>
    private GameObject Child(string path) => GameObject.Find("Shop")!.transform.Find(path)!.gameObject;

    /// <summary>A left click on the middle of <paramref name="target"/>, fed as the player feeds the pointer.</summary>
    private void Click(GameObject target)
    {
        var at = RectTransformUtility.WorldToScreenPoint(target.transform.position);
        // Hover, press, release: the pointer first arrives with no button down, then the button
        // goes down and up again. Each state gets its own frame, so the world sees every change.
        foreach (var buttons in new[] { 0, 1, 0 })
        {
            _game.World.Input.Feed(at, buttons, []);
            _game.World.Tick(1f / 60);
        }
    }

    private void Tick(float seconds)
    {
        // Runs whole frames until the time is covered, so 0.3 seconds takes about 18 of them.
        for (float t = 0; t < seconds; t += 1f / 60) _game.World.Tick(1f / 60);
    }

    [Fact]
    public void A_new_window_reports_Start_with_itself_then_OnShow_with_its_name_on_its_first_frame_and_nothing_before()
    {
        // OpenShop would not do here, since its extra frame already sends the reports whose
        // absence is checked first.
        Run("Open('Shop')");
        _game.TickUntil(() => GameObject.Find("Shop") != null, "the window");
        Assert.Empty(UiNotes);

        _game.World.Tick(1f / 60);
        Assert.Equal(["ui Start object Shop", "ui OnShow Shop"], UiNotes);
    }

    [Fact]
    public void Hiding_showing_and_destroying_a_window_report_its_current_name()
    {
        var window = OpenShop();
        window.name = "Shop";
        window.SetActive(false);
        window.SetActive(true);
        // Renaming between two reports shows that the name is read when a report is sent: the
        // OnClose before it says Shop, the one after it says Renamed.
        window.name = "Renamed";
        EngineObject.Destroy(window);
        // Destroy takes effect at the end of a frame, so the last OnClose and OnDestroy need this
        // tick.
        _game.World.Tick(1f / 60);
        Assert.Equal(["ui Start object Shop", "ui OnShow Shop", "ui OnClose Shop", "ui OnShow Shop", "ui OnClose Renamed", "ui OnDestroy Renamed"],
            UiNotes);
    }

    [Fact]
    public void A_behaviour_disabled_while_handling_Start_sends_no_OnShow_until_it_is_enabled_again()
    {
        // Must be set before the window opens, because OpenShop already runs the frame in which
        // Start is reported.
        Run("disableOnStart = true");
        var window = OpenShop();
        Assert.Equal(["ui Start object Shop", "ui OnClose Shop"], UiNotes);
        // The flag is reset and the behaviour enabled in one script. No tick follows, so OnShow
        // has to be sent by the assignment itself.
        Run("disableOnStart = false; Behaviour().enabled = true");
        Assert.Equal(["ui Start object Shop", "ui OnClose Shop", "ui OnShow Shop"], UiNotes);
        Assert.True(window.GetComponent<UILuaBehaviour>()!.isInit);
    }

    [Fact]
    public void A_window_that_cannot_be_built_reports_createError_with_the_name_as_given()
    {
        Run("Open('NoSuchWindow')");
        // There is no window to wait for, so the wait ends with the first report of any kind.
        _game.TickUntil(() => UiNotes.Count > 0, "the report");
        Assert.Equal(["ui createError NoSuchWindow"], UiNotes);
        Assert.Contains(_game.Log.Messages(LogLevel.Error), m => m.StartsWith("createError: "));
    }

    [Fact]
    public void A_click_plays_the_sound_presses_the_button_up_and_back_to_scale_one_and_calls_the_function_with_the_button()
    {
        // The sound switch is read on the audio manager's first frame.
        var audio = AudioManager.instance;
        OpenShop();
        var buy = Child("Buy");
        Run("Behaviour():AddButtonClick(Child('Buy'), Handler('bought'))");

        Click(buy);
        // No frame runs between the click and this check, so the function is called without
        // waiting for the press effect or the sound.
        Assert.Equal(["bought Buy"], _game.Notes.Where(n => n.StartsWith("bought")));
        // The press effect starts at the template's 0.8, swells towards 1.2 and settles at 1.
        float largest = 0;
        // Twelve frames are 0.2 seconds, enough for the whole effect. The peak has to be collected
        // frame by frame, because the scale is back at 1 by the end.
        for (int i = 0; i < 12; i++)
        {
            _game.World.Tick(1f / 60);
            largest = Math.Max(largest, buy.transform.localScale.X);
        }
        // A lower bound above 1 proves the swelling: a scale that merely went from 0.8 to 1 would
        // fail here.
        Assert.InRange(largest, 1.05f, 1.2f);
        Assert.Equal(Vector3.One, buy.transform.localScale);
        // The sound comes from its own bundle, so it may take some frames before it is listed.
        _game.TickUntil(() => audio.mAudioList.ContainsKey("sound_click"), "the click sound");
        Assert.True(audio.mAudioList["sound_click"].isPlaying);
    }

    [Fact]
    public void A_click_without_the_press_effect_leaves_the_scale_and_plays_no_sound()
    {
        // Brings the audio manager up before the click, so that the missing sound cannot be put
        // down to a manager that had not started.
        _ = AudioManager.instance;
        OpenShop();
        var buy = Child("Buy");
        Run("Behaviour():AddButtonNoScaleClick(Child('Buy'), Handler('plain'))");

        Click(buy);
        // Longer than the 0.2 seconds the press effect is given in the test above, so an effect
        // started by mistake would show in the scale.
        Tick(0.3f);
        Assert.Equal(["plain Buy"], _game.Notes.Where(n => n.StartsWith("plain")));
        Assert.Equal(new Vector3(0.8f, 0.8f, 1), buy.transform.localScale);
        Assert.DoesNotContain("sound_click", AudioManager.instance.mAudioList.Keys);
        // A sound still being loaded is not in mAudioList yet, so the loading list has to be
        // checked as well.
        Assert.DoesNotContain("sound_click", AudioManager.instance.mLoadingAudio);
    }

    [Fact]
    public void Registering_a_click_again_keeps_one_listener_calls_only_the_new_function_and_releases_the_old_one()
    {
        OpenShop();
        Run("Behaviour():AddButtonNoScaleClick(Child('Buy'), Handler('first'))");
        Run("Behaviour():AddButtonNoScaleClick(Child('Buy'), Handler('second'))");
        Assert.Equal(1, Child("Buy").GetComponent<Button>()!.onClick.runtimeListenerCount);
        // The first function now lives in the weak table alone, so the collection takes it, while
        // the second is kept by the host's reference.
        Assert.Equal(new object?[] { false, true }, Run("return Held('first'), Held('second')"));

        Click(Child("Buy"));
        Assert.Equal(["second Buy"], _game.Notes.Where(n => n.StartsWith("first") || n.StartsWith("second")));
    }

    [Fact]
    public void Simulating_a_click_runs_the_listeners_even_on_a_button_that_is_not_interactable_and_ignores_objects_without_one()
    {
        OpenShop();
        // With this off, the note can only come from the simulated call, and no pointer click is
        // sent in this test.
        Child("Buy").GetComponent<Button>()!.interactable = false;
        // The last call aims at an object without a Button. It must neither raise an error, which
        // would fail Run, nor add a note.
        Run("""
            Behaviour():AddButtonClick(Child('Buy'), Handler('simulated'), 'sound_click', false)
            Behaviour():SimulateButtonClick(Child('Buy'))
            Behaviour():SimulateButtonClick(Child('Label'))
            """);
        Assert.Equal(["simulated Buy"], _game.Notes.Where(n => n.StartsWith("simulated")));
    }

    [Fact]
    public void An_end_drag_function_gets_the_release_position_and_an_object_that_cannot_drag_is_logged()
    {
        OpenShop();
        Run("Behaviour():AddEndDrag(Child('Label'), function(p) Note('dropped') end)");
        // Contains compares whole messages here, so the text has to match to the last character,
        // trailing space included.
        Assert.Contains("the game object can;t drag ", _game.Log.Messages(LogLevel.Info));

        var label = Child("Label");
        // With the component in place the same call succeeds. The function given before it was not
        // kept, so "dropped" must not turn up later.
        var drag = label.AddComponent<UGUIForDrag>();
        Run("Behaviour():AddEndDrag(Child('Label'), function(p) Note('released at ' .. p.x .. ',' .. p.y) end)");
        drag.OnEndDrag(new PointerEventData { position = new System.Numerics.Vector2(12, 34) });
        Assert.Contains("released at 12,34", _game.Notes);
        Assert.DoesNotContain("dropped", _game.Notes);
    }

    [Fact]
    public void A_toggle_change_delivers_the_toggles_object_and_a_second_registration_silences_the_first()
    {
        OpenShop();
        Run("Behaviour():AddToggleValueChanged(Child('Sound'), Handler('old'))");
        Run("Behaviour():AddToggleValueChanged(Child('Sound'), Handler('toggled'))");

        // The template starts with isOn false, so one click turns the toggle on and raises a
        // single change.
        Click(Child("Sound"));
        Assert.True(Child("Sound").GetComponent<Toggle>()!.isOn);
        // Both prefixes are let through the filter, so a call to the replaced function would show
        // up as an extra entry.
        Assert.Equal(["toggled Sound"], _game.Notes.Where(n => n.StartsWith("toggled") || n.StartsWith("old")));
        Assert.Equal(false, Run("return Held('old')")[0]);
    }

    [Fact]
    public void Binding_a_control_without_its_component_fails_naming_the_object()
    {
        OpenShop();
        foreach (var (call, control) in new[] { ("AddButtonClick", "Button"), ("AddToggleValueChanged", "Toggle") })
        {
            // Label has neither a Button nor a Toggle, so it serves both rows. pcall hands back
            // false and the message, which must name the object, the window and the missing
            // control.
            var r = Run($"return pcall(function() Behaviour():{call}(Child('Label'), Handler('{call}')) end)");
            Assert.Equal(false, r[0]);
            Assert.Contains($"'Label' of window 'Shop': the object has no {control}", (string)r[1]!);
        }
    }

    /// <summary>Each way of letting go of the functions, and which of them it releases.</summary>
    [Theory]
    [InlineData("Behaviour():RemoveClick(Child('Buy'))", false, true)]
    [InlineData("Behaviour():RemoveToggleValueChanged(Child('Sound'))", true, false)]
    [InlineData("Behaviour():ClearClick()", false, true)]
    [InlineData("Behaviour():ClearToggle()", true, false)]
    [InlineData("GameObjectUtil.DestroyImmediate(Window())", false, false)]
    public void Removing_clearing_or_destroying_the_window_releases_the_script_functions(string letGo, bool clickHeld, bool toggleHeld)
    {
        OpenShop();
        Run("""
            Behaviour():AddButtonClick(Child('Buy'), Handler('click'))
            Behaviour():AddToggleValueChanged(Child('Sound'), Handler('toggle'))
            """);
        // Establishes that both functions are held beforehand, so a false after letGo is the
        // effect of that call.
        Assert.Equal(new object?[] { true, true }, Run("return Held('click'), Held('toggle')"));
        Run(letGo);
        // Held reads the weak table and does not touch the window, so it also works for the row
        // that destroys it.
        Assert.Equal(new object?[] { clickHeld, toggleHeld }, Run("return Held('click'), Held('toggle')"));
    }

    [Fact]
    public void A_released_click_function_leaves_a_listener_that_only_presses_the_button()
    {
        OpenShop();
        // ClearClick releases the function but leaves the button's listener in place. The scale
        // going from 0.8 to 1 shows that this listener still runs.
        Run("Behaviour():AddButtonClick(Child('Buy'), Handler('gone')); Behaviour():ClearClick()");
        Click(Child("Buy"));
        Tick(0.3f);
        Assert.DoesNotContain(_game.Notes, n => n.StartsWith("gone"));
        Assert.Equal(Vector3.One, Child("Buy").transform.localScale);
    }

    [Fact]
    public void A_number_animation_counts_up_to_its_end_value_then_releases_its_function_and_runs_the_callback()
    {
        OpenShop();
        // The local f is out of reach once this script ends and weak.count does not keep it alive,
        // so during the count it survives through the host's reference.
        Run("""
            counted = {}
            local f = function(v) counted[#counted + 1] = v end
            weak.count = f
            Behaviour():AddNumberAnimation(f, 0, 100, 1, function() Note("counted to " .. counted[#counted]) end)
            """);
        Tick(0.5f);
        Assert.Equal(true, Run("return Held('count')")[0]);
        // The window going away does not stop the number.
        Run("GameObjectUtil.DestroyImmediate(Window())");
        // Together with the 0.5 seconds before, 1.1 seconds have passed, which is beyond the
        // duration of 1.
        Tick(0.6f);
        // Checks that the values do not fall, that there are more than ten, and that they are not
        // rounded. For the last point two neighbouring values are tried, since one of them could
        // happen to be whole.
        var r = Run("""
            local rising = true
            for i = 2, #counted do rising = rising and counted[i] >= counted[i - 1] end
            return rising, #counted > 10, counted[#counted], math.floor(counted[3]) ~= counted[3] or math.floor(counted[4]) ~= counted[4]
            """);
        Assert.Equal(new object?[] { true, true, 100.0, true }, r);
        Assert.Contains("counted to 100", _game.Notes);
        Assert.Equal(false, Run("return Held('count')")[0]);
    }
}
