/*
 * Gives a test a complete game in a temporary folder: sources are written, built into a packaged
 * folder and started from the boot scene. The constructor only gets as far as loading that scene;
 * the boot itself advances as the test calls Boot, TickUntil or World.Tick. Scripts answer through
 * Note, which logs a prefixed line that Notes picks out of the capture. Because that capture lasts
 * as long as the object, notes from before and after RunAgain stand in one list. Dispose must be
 * called to release the host's instances and bundles and to delete the folder.
 */
using System.Diagnostics;
using ZoHost.Bundler;
using ZoHost.Engine;

namespace ZoHost.Tests.Boot;

/// <summary>
/// A tiny game built by the content builder into a temporary packaged folder, booted through
/// the shipped boot scene with an empty persistent folder, on the virtual clock.
/// </summary>
public sealed class BootedGame : IDisposable
{
    /// <summary>
    /// Sources, packaged output, persistent data and the extra scene all live below this folder, so
    /// deleting it removes everything a test wrote.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("zohost-boot").FullName;

    /// <param name="content">writes more of the game's sources (window templates, scripts) before the build.</param>
    /// <param name="systemLanguage">the language the system reports.</param>
    /// <param name="game">a game's content folder to build instead of the tiny game (such as the demo's).</param>
    public BootedGame(string version = "one", string? mainLua = null, Action<string>? content = null,
        SystemLanguage systemLanguage = SystemLanguage.English, string? game = null)
    {
        HostComponents.RegisterAll();
        // Order matters: mainLua overwrites the Main.lua from WriteGame, and content runs last, so
        // it can add to or replace either. When game is given, version, mainLua and content have
        // no effect.
        if (game == null)
        {
            WriteGame(Content, version);
            if (mainLua != null) Write(Content, "scripts/Main.lua", mainLua);
            content?.Invoke(Content);
        }
        var faults = ContentBuilder.Build(new BuildOptions(game ?? Content, Packaged));
        // A fault in the content fails the test here, before any world exists.
        Assert.Empty(faults);
        Directory.CreateDirectory(Persistent);
        // Written outside the content folder, so it does not go through the builder; the scene
        // list in Start names it by path.
        File.WriteAllText(Path.Combine(_root, "Second.scene.json"), "{ \"objects\": [ { \"name\": \"SecondSceneObject\" } ] }");
        // Capture begins before the world is made so that messages from the very start of the boot
        // are kept.
        Log = EngineLog.Capture();
        // Must be set before Start, which reads it, and is kept in a field so that RunAgain
        // reports the same language.
        _systemLanguage = systemLanguage;
        World = Start();
    }

    private readonly SystemLanguage _systemLanguage;

    /// <summary>
    /// Used for the first run and by RunAgain. It reads the folders as they are, so a second run
    /// finds the persistent data the first one left. The scene order sets the indexes: 0 is the
    /// boot scene, 1 the extra one.
    /// </summary>
    private World Start()
    {
        var extraScene = Path.Combine(_root, "Second.scene.json");
        var world = new World(new AppSettings
        {
            streamingAssetsPath = Packaged,
            persistentDataPath = Persistent,
            resourceFolders = new() { Path.Combine(Packaged, "Resources"), Path.Combine(AppContext.BaseDirectory, "Resources") },
            installedApps = new() { "com.example.chat" },
            scenes = new() { Path.Combine(AppContext.BaseDirectory, "Resources", "Scenes", "Boot.scene.json"), extraScene },
            systemLanguage = _systemLanguage,
        });
        SceneManager.LoadScene(0);
        return world;
    }

    /// <summary>Quits as the player does (preferences saved), then runs the game again over the same folders.</summary>
    public void RunAgain()
    {
        // Quit comes while the scripts and host instances still exist; Stop then takes them down
        // before a new world is made.
        World.Quit();
        Stop();
        World = Start();
    }

    /// <summary>
    /// RunAgain replaces this, so read it afresh afterwards and do not hold on to the old world.
    /// </summary>
    public World World { get; private set; }

    public LogCapture Log { get; }

    public string Content => Path.Combine(_root, "content");

    public string Packaged => Path.Combine(_root, "packaged");

    public string Persistent => Path.Combine(_root, "persistent");

    /// <summary>The texts the game's scripts passed to Note(), in order.</summary>
    public List<string> Notes => Log.Messages(LogLevel.Info).Where(m => m.StartsWith("note: ")).Select(m => m[6..]).ToList();

    /// <summary>Ticks until the script host is up (real file reads finish on the thread pool).</summary>
    public void Boot() => TickUntil(() => LuaClient.Instance is { bInited: true } && ClientProxy.loadResourceView != null &&
                                          GameObject.Find("ClientProxy")?.GetComponent<ExternalInterface>() is not null, "the boot");

    /// <summary>Runs a chunk in the booted game's VM.</summary>
    public object?[] Run(string code) => LuaClient.Instance!.luaState!.DoString(code, "Test.lua");

    /// <summary>
    /// The condition is tested before the first tick, so one that already holds costs no frame. It
    /// can be called twice in a round and should therefore have no side effects.
    /// </summary>
    public void TickUntil(Func<bool> done, string what)
    {
        // The limit is 20 seconds of real time, while each tick moves the game by 1/60 second. The
        // one-millisecond sleep gives reads on other threads a chance to finish between frames.
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException($"gave up waiting for {what}; log:\n" + string.Join("\n", Log.Entries.Select(e => e.Message)));
            World.Tick(1f / 60);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Writes the game's sources; <paramref name="version"/> is the text its Main.lua reports.</summary>
    public static void WriteGame(string content, string version)
    {
        // This number is the same for every build; the version argument reaches only Main.lua.
        Write(content, "version.txt", "1.0.0");
        Write(content, "config.json", "{ \"server\": \"127.0.0.1\",   \"port\": 9000 }");
        // Games ship LuaSocket's socket.lua among their scripts; require never reads the system's copy.
        Write(content, "scripts/socket.lua", File.ReadAllText("/usr/share/lua/5.1/socket.lua"));
        Write(content, "scripts/Logic/UI/Login.lua", "local Login = {}\nfunction Login.Name() return 'login-from-lua_logic_ui' end\nreturn Login\n");
        // With the $$ prefix only double braces are filled in, so Lua's single braces stay as they
        // are. Note has to be defined before the chunk's first call to it. The functions are
        // globals because the host and the tests call them by name, and Connect, Fetch, PlaySounds
        // and the like do nothing until a test calls them.
        Write(content, "scripts/Main.lua", $$"""
            local Login = require("Logic/UI/Login")
            VERSION = "{{version}}"
            function Note(s) Util.Log("note: " .. s) end
            Note("chunk " .. VERSION)
            function Main()
              Note("main " .. VERSION)
              Note("panel " .. tostring(GameObject.Find("Panel") ~= nil))
              Note("bridge " .. tostring(GameObject.Find("ClientProxy"):GetComponent("ExternalInterface") ~= nil))
              Note("script host " .. tostring(GameObject.Find("ClientProxy"):GetComponent("LuaClient") ~= nil))
              Note("login " .. Login.Name())
              Note("input " .. tostring(Input.GetMouseButton(0)) .. " " .. tostring(Input.mousePosition.x) .. " " .. tostring(Input.mouseScrollDelta.y) .. " [" .. Input.inputString .. "]")
              Note("config " .. AssetManager.instance.configStr)
              Note("cjson " .. require("cjson").encode({ 1, 2 }))
              local lpeg = require("lpeg")
              Note("lpeg " .. tostring(lpeg.match(lpeg.P("ab") ^ 1, "ababx")))
              Note("socket " .. type(require("socket").gettime()))
              Note("struct " .. struct.size("<i2d") .. " " .. select(2, struct.unpack(">H", struct.pack(">H", 258))))
              local pb = require("pb")
              Note("pb " .. pb.tohex(pb.pack("v", 300)) .. " " .. tostring(pb.type("none.Such")) .. " " .. type(require("pb.slice").new))
            end
            function OnApplicationForeground() Note("foreground") end
            function OnApplicationBackground() Note("background") end
            function OnApplicationQuit() Note("quit") end
            function OnLevelWasLoaded(level) Note("level " .. level .. " " .. VERSION) end
            function OnExternalMessage(json) Note("external " .. json) end
            function Fail() error("boom in Fail") end
            function AskRestart() Util.ReStart() end
            function Connect(port)
              local net = Singleton_ZoClient_NetClient.Instance
              net:ConnectService("127.0.0.1", port, function() Note("connected") end, function() Note("connect failed") end)
            end
            function onServerMessage(id, body)
              Note("message " .. id .. " " .. tostring(body))
              local reply = ByteBuffer.New()
              reply:WriteBytes(body .. "!")
              Singleton_ZoClient_NetClient.Instance:SendMessage(reply)
            end
            function disconnectFromServer() Note("disconnected") end
            function Fetch(url)
              HttpUtil.Instance:sendGet(url, function(body) Note("http " .. body) end, function(e) Note("http error " .. e) end)
            end
            function Post(url, text)
              HttpUtil.Instance:sendRequest(url, text, function(body) Note("posted " .. body) end, function(e) Note("post error " .. e) end)
            end
            function PlaySounds()
              AudioManager.instance:PlayBackAudio("bgm")
              AudioManager.instance:PlayAudio("click")
            end
            function SoundOff() AudioManager.instance.enableAudio = false end
            function SoundOn() AudioManager.instance.enableAudio = true end
            function AskNative()
              local bridge = ExternalInterface.instance
              Note("installed " .. tostring(bridge:IsAppInstalled("com.example.chat")) .. " " .. tostring(bridge:IsAppInstalled("com.example.none")))
              bridge:OpenApp("com.example.chat", "https://example.invalid/chat?a=1&b=\"2\"")
            end
            """);
        var tone = Path.Combine(AppContext.BaseDirectory, "Platform", "Fixtures", "tone.ogg");
        // Makes one bundle folder for each name that PlaySounds asks for: "bgm" loops and "click"
        // plays once.
        foreach (var (sound, loop) in new[] { ("bgm", true), ("click", false) })
        {
            // The flag is spelled out as text because a C# bool would print as "True", which is
            // not valid JSON.
            Write(content, $"bundles/{sound}/{sound}.json", $$"""
                { "name": "{{sound}}", "components": [
                  { "type": "AudioSource", "clip": { "bundle": "{{sound}}", "asset": "tone" }, "loop": {{(loop ? "true" : "false")}} } ] }
                """);
            // The clip's asset name "tone" in the JSON refers to this copy. Overwriting lets the
            // sources be written again over the same folder.
            File.Copy(tone, Path.Combine(content, "bundles", sound, "tone.ogg"), overwrite: true);
        }
    }

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which is what lets a test's
    /// own Main.lua take the place of the default.
    /// </summary>
    public static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // The world and every host instance of it, the script loader's bundles included.
    private void Stop()
    {
        // Both RunAgain and Dispose come through here, so host instances and bundles from one run
        // are not carried into the next.
        HostInstances.Of(World).Dispose();
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
    }

    public void Dispose()
    {
        // The host is stopped first, so its last messages are still captured and the bundles are
        // unloaded before their files are deleted. World.Quit is not called here; a test that
        // needs the quit event or saved preferences must call it itself.
        Stop();
        Log.Dispose();
        Directory.Delete(_root, true);
    }
}
