using System.Globalization;
using ZoHost.Engine;
using ZoHost.Tests.Boot;

namespace ZoHost.Tests.Scripting;

/// <summary>
/// The scripts' Time in a booted game is the engine's clock of the moment it is read: in Main,
/// in a click handler (which runs before the frame's beats) and in a beat.
/// </summary>
public sealed class ScriptClockTests : IDisposable
{
    private const string MainLua = """
        function Note(s) Util.Log("note: " .. s) end
        local function clock(what) Note(string.format("%s %d %.9g %.9g", what, Time.frameCount, Time.time, Time.deltaTime)) end
        function Main()
          clock("main")
          UpdateBeat:Add(function() if beatOnce then beatOnce = false clock("beat") end end)
        end
        function Open() UIManager.instance:CreateWindow("Shop", 1) end
        function Bind()
          local window = GameObject.Find("Shop")
          window:GetComponent("UILuaBehaviour"):AddButtonNoScaleClick(window, function() clock("click") beatOnce = true end)
        end
        """;

    private const string ShopJson = """
        { "name": "ShopTemplate", "rect": true,
          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [ { "type": "Image" }, { "type": "Button" } ] }
        """;

    private readonly BootedGame _game = new(mainLua: MainLua, content: dir => BootedGame.Write(dir, "bundles/shop/Shop.json", ShopJson));

    public void Dispose() => _game.Dispose();

    private void Run(string code) => LuaClient.Instance!.luaState!.DoString(code, "Test.lua");

    /// <summary>The frame, time and frame step a note of <paramref name="what"/> read.</summary>
    private (int Frame, float Time, float Delta) Noted(string what)
    {
        var parts = _game.Notes.Single(n => n.StartsWith(what + " "))[(what.Length + 1)..].Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), float.Parse(parts[1], CultureInfo.InvariantCulture),
            float.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    private (int, float, float) Now => (_game.World.FrameCount, (float)_game.World.Time, Time.deltaTime);

    [Fact]
    public void Main_reads_the_frame_and_time_it_runs_in()
    {
        // The script host sets bInited right after Main, in the same frame.
        _game.TickUntil(() => LuaClient.Instance is { bInited: true }, "Main");
        Assert.True(_game.World.FrameCount > 1);
        Assert.Equal(Now, Noted("main"));
    }

    [Fact]
    public void A_click_handler_and_the_beat_after_it_read_the_frame_of_the_click()
    {
        _game.Boot();
        Run("Open()");
        _game.TickUntil(() => GameObject.Find("Shop") != null, "the window");
        _game.World.Tick(1f / 60);
        Run("Bind()");
        var at = RectTransformUtility.WorldToScreenPoint(GameObject.Find("Shop")!.transform.position);
        _game.World.Input.Feed(at, 1, []);
        _game.World.Tick(1f / 60);
        _game.World.Input.Feed(at, 0, []);
        _game.World.Tick(0.05f);
        Assert.Equal(Now, Noted("click"));
        Assert.Equal(Now, Noted("beat"));
    }
}
