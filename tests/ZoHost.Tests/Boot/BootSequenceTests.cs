/*
 * Exercises the host from the boot scene through to its running Lua scripts, and tests the loading
 * view by itself. The boot tests each own a BootedGame, tick it to the state they need and then
 * act through World, LuaClient or a Lua function. What happened is read back from the scripts'
 * notes, the captured engine log and the static instances such as LuaClient.Instance. Frames
 * advance only when a test ticks, but file reads finish on real threads, so waits go through
 * TickUntil and not a fixed number of frames.
 */
using System.Text.Json;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Tests.Boot;

public sealed class BootSequenceTests
{
    [Fact]
    public void A_first_run_unpacks_then_reads_the_texts_from_the_persistent_folder_and_starts_the_scripts()
    {
        using var game = new BootedGame();
        game.Boot();

        // Assert.Contains on a list of strings needs a whole equal entry, so "callMain " below
        // must keep its trailing space.
        var info = game.Log.Messages(LogLevel.Info).ToList();
        Assert.Contains($"file://{game.Persistent}/version.txt", info);
        Assert.Contains($"file://{game.Persistent}/files.txt", info);
        Assert.Equal("1.0.0", AssetManager.instance.versionStr);
        Assert.Contains("Android/lua|", AssetManager.instance.fileListStr);

        var notes = game.Notes;
        // The chunk's top level runs once when Main.lua is loaded, and Main is called after that,
        // so these two notes must come first and in this order.
        Assert.Equal(new[] { "chunk one", "main one" }, notes.Take(2));
        // Main runs inside the add-component step: the panel still shows, the bridge is not there yet.
        Assert.Contains("panel true", notes);
        Assert.Contains("bridge false", notes);
        Assert.Contains("script host true", notes);
        Assert.Contains("login login-from-lua_logic_ui", notes);
        Assert.Contains("input false 0 0 []", notes);
        // The source config.json has spaces after its colons and three after the comma. The text
        // the scripts see has none, so this also checks that whitespace is stripped on the way.
        Assert.Contains("config {\"server\":\"127.0.0.1\",\"port\":9000}", notes);
        Assert.Contains("cjson [1,2]", notes);
        // P("ab")^1 matches the four characters "abab" of "ababx", and lpeg.match returns the
        // position after the match: 5.
        Assert.Contains("lpeg 5", notes);
        Assert.Contains("socket number", notes);
        // "<i2d" is 2 + 8 = 10 bytes with no padding. Unpacking the 2 bytes of a ">H" returns the
        // value and then the next position, 3, which is what select(2, ...) picks.
        Assert.Contains("struct 10 3", notes);
        // 300 as a varint: the low seven bits are 2C, plus the continuation bit gives AC, and 300
        // >> 7 leaves 02. An unknown type name yields nil.
        Assert.Contains("pb AC 02 nil function", notes);
        Assert.Contains("callMain ", info);

        Assert.False(GameObject.Find("UILoadResource")!.transform.Find("Panel")!.gameObject.activeSelf);
        Assert.Equal(1f, ClientProxy.loadResourceView!.loadBar!.fillAmount);
        var boot = GameObject.Find("ClientProxy")!;
        // Other components are filtered out first, so this fixes only the relative order in which
        // these three were added.
        Assert.Equal(new[] { "HttpUtil", "LuaClient", "ExternalInterface" },
            boot.Components.Select(c => c.GetType().Name).Where(n => n is "HttpUtil" or "LuaClient" or "ExternalInterface"));
    }

    [Fact]
    public void Going_to_the_background_calls_the_scripts_twice_coming_back_once_and_quitting_once()
    {
        using var game = new BootedGame();
        game.Boot();
        // Kept in a local because the static Instance is null by the end, while Destroy must still
        // be called.
        var host = LuaClient.Instance!;
        int before = game.Notes.Count;

        game.World.SetPause(true);
        game.World.SetFocus(false);
        game.World.SetFocus(true);
        game.World.SetPause(false);
        game.World.Quit();
        host.Destroy(); // the destroy hook after the quit finds the VM gone

        // Four pause and focus events give three notes: each way of leaving counts, but only one
        // of the two ways back does. A second "quit" from the Destroy call would also fail here.
        Assert.Equal(new[] { "background", "background", "foreground", "quit" }, game.Notes.Skip(before));
        var info = game.Log.Messages(LogLevel.Info).ToList();
        Assert.Contains("OnApplicationPause True", info);
        Assert.Contains("OnApplicationFocus False", info);
        Assert.Contains("OnApplicationQuit ", info);
        Assert.Null(LuaClient.Instance);
    }

    [Fact]
    public void Quitting_while_a_field_is_edited_ends_the_edit_while_the_scripts_still_run()
    {
        using var game = new BootedGame();
        game.Boot();
        game.Run("""
            local go = GameObject.New("NameField")
            local field = go:AddComponent(UI.InputField)
            field.textComponent = go:AddComponent(UI.Text)
            field.onEndEdit:AddListener(function(text) PlayerPrefs.SetString("name", text); Note("end edit " .. text) end)
            field:ActivateInputField()
            field.text = "Ann"
            """);
        game.World.Tick(1f / 60);

        // The listener is a Lua function, so the edit has to end before the VM goes. It also has
        // to end before preferences are saved, or "name" would be missing from prefs.json.
        game.World.Quit();

        Assert.Equal(new[] { "end edit Ann", "quit" }, game.Notes.TakeLast(2));
        Assert.Contains("\"name\"", File.ReadAllText(Path.Combine(game.Persistent, "prefs.json")));
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void An_error_in_a_called_function_is_reported_to_OnExternalMessage_and_reaches_the_caller()
    {
        using var game = new BootedGame();
        game.Boot();

        var e = Assert.Throws<LuaException>(() => LuaClient.Instance!.CallLuaFunc("Fail"));
        Assert.Contains("boom in Fail", e.Message);

        // Assert.Single with a predicate fails on none and on two, so the error must be reported
        // exactly once. The range then cuts the prefix off and leaves the JSON.
        var report = Assert.Single(game.Notes, n => n.StartsWith("external "))["external ".Length..];
        using var doc = JsonDocument.Parse(report);
        Assert.Equal("ReportClientError", doc.RootElement.GetProperty("method_name").GetString());
        Assert.Contains("Main.lua", doc.RootElement.GetProperty("method_params").GetString());
        Assert.Contains("boom in Fail", doc.RootElement.GetProperty("method_params").GetString());
    }

    [Fact]
    public void Restarts_asked_for_while_one_is_under_way_are_absorbed()
    {
        using var game = new BootedGame();
        game.Boot();
        var host = LuaClient.Instance!;
        var firstState = LuaClient.GetMainState();

        // Two requests come from the scripts before any frame has run, and a third comes from the
        // host one frame later, when the restart has begun.
        host.CallLuaFunc("AskRestart");
        host.CallLuaFunc("AskRestart");
        game.World.Tick(1f / 60);
        host.Restart();
        // A new state alone is not enough to go on: the looper must be back as well.
        game.TickUntil(() => LuaClient.GetMainState() is { } s && s != firstState && host.GetLooper() != null, "the restart");
        // A second rebuild would come from the same reads as the first, so it would be due
        // within a few frames; give it plenty.
        var clientProxy = GameObject.Find("ClientProxy")!;
        // Stops early as soon as the looper count is no longer one, and the Assert.Single below
        // then fails.
        for (int i = 0; i < 120 && clientProxy.GetComponents<LuaLooper>().Length == 1; i++)
        {
            game.World.Tick(1f / 60);
            Thread.Sleep(1);
        }

        Assert.Single(clientProxy.GetComponents<LuaLooper>());
        // Main runs once for each VM: one for the boot and one for the single rebuild.
        Assert.Equal(2, game.Notes.Count(n => n == "main one"));
        Assert.True(firstState!.IsDisposed);

        // Once finished, a restart may be asked for again.
        var secondState = LuaClient.GetMainState();
        host.Restart();
        game.TickUntil(() => LuaClient.GetMainState() is { } s && s != secondState && host.GetLooper() != null, "the next restart");
        Assert.Equal(3, game.Notes.Count(n => n == "main one"));
    }

    [Fact]
    public void A_restart_builds_a_new_VM_from_an_updated_persistent_script_bundle_and_scene_loads_still_reach_it()
    {
        using var game = new BootedGame();
        game.Boot();
        var firstState = LuaClient.GetMainState();

        // An update delivered into the persistent folder replaces only the top-level script bundle.
        var update = Path.Combine(game.Packaged, "..", "update");
        // The folder lies beside the packaged one, so it is deleted with the game's temporary
        // root. Only VERSION differs from the first build.
        BootedGame.WriteGame(update + "-src", "two");
        Assert.Empty(ZoHost.Bundler.ContentBuilder.Build(new ZoHost.Bundler.BuildOptions(update + "-src", update)));
        File.Copy(Path.Combine(update, "Android", "lua"), Path.Combine(game.Persistent, "Android", "lua"), overwrite: true);

        LuaClient.Instance!.CallLuaFunc("AskRestart");
        game.TickUntil(() => LuaClient.GetMainState() is { } s && s != firstState && LuaClient.Instance!.GetLooper() != null, "the restart");
        Assert.True(firstState!.IsDisposed);
        // The packaged folder still holds "one", so this text can only come from the persistent
        // copy. A rebuild must not look like a quit to the scripts, hence the next check.
        Assert.Contains("main two", game.Notes);
        Assert.DoesNotContain("quit", game.Notes);

        // Scene 1 is the extra scene that BootedGame lists after the boot scene. The later note
        // "level 1 two" carries this index and the new VM's VERSION.
        SceneManager.LoadScene(1);
        game.TickUntil(() => GameObject.Find("SecondSceneObject") != null, "the second scene");
        game.World.Tick(1f / 60);
        Assert.Contains("level 1 two", game.Notes);
        Assert.NotNull(GameObject.Find("ClientProxy"));
    }
}

public sealed class BootFailureTests
{
    [Fact]
    public void Without_a_Main_function_the_boot_ends_but_no_app_event_reaches_the_scripts()
    {
        // This script replaces the whole Main.lua, so there is no Note function. The handler logs
        // the "note: " prefix itself, and a call to it would therefore show up in Notes.
        using var game = new BootedGame(mainLua: "function OnApplicationBackground() Util.Log('note: background') end\n");
        // Boot() cannot be used here: it waits for bInited, which stays false without Main, and
        // would time out.
        game.TickUntil(() => GameObject.Find("ClientProxy")?.GetComponent<ExternalInterface>() is not null, "the end of the boot");

        Assert.Contains(game.Log.Messages(LogLevel.Error), m => m.Contains("Main"));
        Assert.False(LuaClient.Instance!.bInited);
        Assert.False(GameObject.Find("UILoadResource")!.transform.Find("Panel")!.gameObject.activeSelf);
        game.World.SetPause(true);
        Assert.Empty(game.Notes);
    }

    [Fact]
    public void Destroying_the_boot_component_disconnects_the_network_client_that_never_connected()
    {
        using var game = new BootedGame();
        game.Boot();
        var proxy = GameObject.Find("ClientProxy")!.GetComponent<ClientProxy>()!;

        EngineObject.Destroy(proxy);
        // The destruction is checked only after a frame has run.
        game.World.Tick(1f / 60);

        Assert.False(proxy.IsAlive());
        Assert.False(ZoHost.Singleton<ZoClient.NetClient>.Instance.IsConnected());
        Assert.Empty(game.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_call_while_the_VM_is_being_rebuilt_is_skipped()
    {
        using var game = new BootedGame();
        game.Boot();
        var host = LuaClient.Instance!;
        host.Restart();
        game.World.Tick(1f / 60);   // the old VM goes at the end of this frame

        Assert.Null(host.luaState);
        // Fail raises an error whenever it runs, so returning without an exception shows that the
        // call was skipped.
        host.CallLuaFunc("Fail");
        game.World.SetFocus(false);
        Assert.DoesNotContain("background", game.Notes);
        // Shows that the skipped calls did not stop the rebuild from finishing.
        game.TickUntil(() => host.luaState != null, "the new VM");
    }
}

public sealed class LoadResourceViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so every row of the theory gets its
    /// own world.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The last row goes past the end: 5 / 4 is 1.25 and must be held at 1.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0f)]
    [InlineData(1, 3, 1f / 3)]
    [InlineData(3, 4, 0.75f)]
    [InlineData(5, 4, 1f)]
    public void The_bar_shows_the_fraction_of_the_work_done(int current, int total, float fill)
    {
        var view = Build(out var panel);
        // A zero-length frame lets the view start up without time passing; loadBar is read only
        // after it.
        _world.Tick(0);
        Assert.Equal(0f, view.loadBar!.fillAmount);

        view.StartLoad();
        Assert.True(view.start);
        Assert.True(panel.activeSelf);
        view.UpdateProcess(current, total);
        Assert.Equal(fill, view.loadBar.fillAmount, 5);

        // End fills the bar whatever fraction was reached, so the 0 of 4 case also ends at 1. The
        // panel is expected to be hidden only after closeView.
        view.End();
        Assert.Equal(1f, view.loadBar.fillAmount);
        Assert.False(view.start);
        view.closeView();
        Assert.False(panel.activeSelf);
    }

    /// <summary>
    /// Builds the hierarchy UILoadResource / Panel / loadBar. The view is added last, when its
    /// children already exist, and the panel starts inactive so that StartLoad's effect can be
    /// seen.
    /// </summary>
    private static LoadResourceView Build(out GameObject panel)
    {
        var root = new GameObject("UILoadResource", rect: true);
        panel = new GameObject("Panel", rect: true);
        panel.transform.SetParent(root.transform, false);
        panel.SetActive(false);
        var bar = new GameObject("loadBar", rect: true);
        bar.transform.SetParent(panel.transform, false);
        bar.AddComponent<Image>();
        return root.AddComponent<LoadResourceView>();
    }
}
