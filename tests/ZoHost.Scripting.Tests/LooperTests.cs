/*
 * Drives the script side of the frame loop with real objects: a Lua VM, a looper component that
 * fires the beat tables, and a script host component that runs the coroutine waits. Each test
 * loads a Lua chunk that records into globals, advances the virtual clock with World.Tick, then
 * reads the globals back. Errors raised in handlers or coroutines do not reach the test as
 * exceptions; they arrive through ScriptError and collect in one list. Looper and host are
 * separate components, so several tests remove one to show what still runs without it.
 */
using ZoHost.Engine;

namespace ZoHost.Scripting.Tests;

/// <summary>
/// xUnit builds a new instance for each test, so the VM, the world and the error list start fresh
/// every time.
/// </summary>
public sealed class LooperTests : IDisposable
{
    private readonly World _world = new();
    private readonly LuaState _lua = new();
    private readonly LuaLooper _looper;
    private readonly ScriptHost _host;
    /// <summary>
    /// Holds the errors in the order they were reported; tests check both the count and the text.
    /// </summary>
    private readonly List<LuaException> _errors = new();

    // The component the waits run on, as the host's script host component is.
    private sealed class ScriptHost : Component { }

    public LooperTests()
    {
        // Subscribed before Start so that an error reported during start-up is collected too. The
        // field initialisers have already run, so the World exists before the GameObject is
        // created below.
        _lua.ScriptError += _errors.Add;
        _lua.Start();
        var client = new GameObject("LuaClient");
        _host = client.AddComponent<ScriptHost>();
        _lua.TaskHost = _host;
        _looper = client.AddComponent<LuaLooper>();
        _looper.luaState = _lua;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// Takes a dotted path such as "counts.u". Lua numbers come back as double, which is why the
    /// tests compare with 2.0 and not 2.
    /// </summary>
    private object? Get(string path) => _lua[path];

    [Fact]
    public void BeatsFireEachFrameAndTimeIsKeptCurrent()
    {
        // The second argument of UpdateBeat:Add is handed back to the handler as its self; without
        // it obj.tick could not read self.name.
        _lua.DoString(@"
            counts = { u = 0, l = 0, f = 0 }
            local obj = { name = 'self' }
            function obj:tick() counts.self = self.name end
            UpdateBeat:Add(function() counts.u = counts.u + 1; seenDt = Time.deltaTime end)
            UpdateBeat:Add(obj.tick, obj)
            LateUpdateBeat:Add(function() counts.l = counts.l + 1 end)
            FixedUpdateBeat:Add(function() counts.f = counts.f + 1 end)");
        _world.Tick(0.1f);
        _world.Tick(0.1f);
        Assert.Equal(2.0, Get("counts.u"));
        Assert.Equal(2.0, Get("counts.l"));
        Assert.Equal(10.0, Get("counts.f")); // 0.2 s of fixed steps of 0.02 s
        Assert.Equal("self", Get("counts.self"));
        // Compared to five decimals because 0.1f widened to double is about 0.1000000015, not 0.1.
        Assert.Equal(0.1, (double)Get("seenDt")!, 5);
        var clock = _lua.DoString("return Time.frameCount, Time.time", "Test.lua");
        Assert.Equal(2.0, clock[0]);
        Assert.Equal(0.2, (double)clock[1]!, 5);
    }

    [Fact]
    public void HandlersMayAddAndRemoveDuringDispatch()
    {
        // In the first frame a removes b before b's turn and adds c. The expected "a,c" means b is
        // skipped at once and c first runs in the second frame; had c also run in the first, the
        // result would be "a,c,c".
        _lua.DoString(@"
            calls = {}
            local function b() calls[#calls + 1] = 'b' end
            local function c() calls[#calls + 1] = 'c' end
            local function a()
              calls[#calls + 1] = 'a'
              UpdateBeat:Remove(a)
              UpdateBeat:Remove(b)
              UpdateBeat:Add(c)
            end
            UpdateBeat:Add(a)
            UpdateBeat:Add(b)");
        _world.Tick(0.016f);
        _world.Tick(0.016f);
        Assert.Equal("a,c", _lua.DoString("return table.concat(calls, ',')")[0]);
    }

    [Fact]
    public void FailingHandlerIsReportedAndTheOthersKeepRunning()
    {
        // The failing handler is registered first, so n only counts if dispatch continues past the
        // error. It also stays registered: two ticks give two errors.
        _lua.DoString("n = 0\nUpdateBeat:Add(function() error('beat broke') end)\nUpdateBeat:Add(function() n = n + 1 end)", "Beat.lua");
        using var log = EngineLog.Capture();
        _world.Tick(0.016f);
        _world.Tick(0.016f);
        Assert.Equal(2.0, Get("n"));
        Assert.Equal(2, _errors.Count);
        Assert.Equal("Beat.lua:2: beat broke", _errors[0].Message);
        Assert.Contains("stack traceback:", _errors[0].LuaTraceback);
        Assert.True(log.Contains("beat broke"));
    }

    [Fact]
    public void CoroutineWaitsFollowTheVirtualClock()
    {
        // The body runs inside coroutine.start up to its first wait, hence "start@0" before any
        // tick.
        _lua.DoString(@"
            steps = {}
            local function mark(s) steps[#steps + 1] = s .. '@' .. Time.frameCount end
            coroutine.start(function(tag)
              mark(tag)
              coroutine.wait(0.25)
              mark('waited')
              coroutine.step(2)
              mark('stepped')
              coroutine.waitforfixedupdate()
              mark('fixed')
              coroutine.waitforendofframe()
              mark('end')
            end, 'start')");
        for (int i = 0; i < 8; i++) _world.Tick(0.1f);
        // Frame 3 is the first at or past 0.25 s; two frames later; the next fixed step comes
        // at the start of the following frame; the end of that same frame.
        Assert.Equal("start@0,waited@3,stepped@5,fixed@6,end@6",
            _lua.DoString("return table.concat(steps, ',')")[0]);
        Assert.Empty(_errors);
    }

    [Fact]
    public void StoppedCoroutineIsNeverResumed()
    {
        // The wait would end after 0.1 s and the ticks cover 0.5 s, so a coroutine still scheduled
        // would have set the flag.
        _lua.DoString("resumed = false\nco = coroutine.start(function() coroutine.wait(0.1) resumed = true end)\ncoroutine.stop(co)");
        for (int i = 0; i < 5; i++) _world.Tick(0.1f);
        Assert.Equal(false, Get("resumed"));
    }

    [Fact]
    public void ErrorInsideACoroutineIsReported()
    {
        // The step moves the error out of DoString and into a later frame, where only ScriptError
        // can deliver it.
        _lua.DoString("coroutine.start(function()\n  coroutine.step()\n  error('late failure')\nend)", "Co.lua");
        _world.Tick(0.016f);
        _world.Tick(0.016f);
        var e = Assert.Single(_errors);
        Assert.Equal("Co.lua:3: late failure", e.Message);
    }

    [Fact]
    public void WaitOutsideACoroutineIsAnError()
    {
        // Here the error is raised in the main chunk, so DoString throws it directly.
        var e = Assert.Throws<LuaException>(() => _lua.DoString("coroutine.wait(1)", "Top.lua"));
        Assert.Equal("Top.lua:1: coroutine.wait must be called inside a coroutine", e.Message);
    }

    [Fact]
    public void LooperRemovesItselfWhenABeatTableIsMissing()
    {
        _lua.DoString("LateUpdateBeat = nil");
        using var log = EngineLog.Capture();
        _world.Tick(0.016f);
        Assert.True(log.Contains("LateUpdateBeat is missing"));
        // The C# reference stays non-null after removal, so the engine has to be asked whether the
        // component is alive.
        Assert.False(EngineObject.IsAlive(_looper));
    }

    [Fact]
    public void WaitsGoOnWhenTheLooperStopsForAMissingBeatTable()
    {
        // The looper is gone well before 0.3 s have passed; the wait still ends because it runs on
        // the script host.
        _lua.DoString("LateUpdateBeat = nil\nresumed = false\ncoroutine.start(function() coroutine.wait(0.3) resumed = true end)");
        for (int i = 0; i < 5; i++) _world.Tick(0.1f);
        Assert.False(EngineObject.IsAlive(_looper));
        Assert.Equal(true, Get("resumed"));
    }

    [Fact]
    public void WaitsOutliveTheLooperAndStopWithTheScriptHost()
    {
        // The two waits end at 0.1 s and 0.2 s. One tick of 0.1 s completes the first, then the
        // host is destroyed, so the second stays pending and the count remains 1 however long the
        // clock runs.
        _lua.DoString("resumed = 0\nfor i = 1, 2 do coroutine.start(function() coroutine.wait(0.1 * i) resumed = resumed + 1 end) end");
        EngineObject.Destroy(_looper);
        _world.Tick(0.1f);
        Assert.Null(_lua.Looper);
        Assert.Equal(1.0, Get("resumed"));
        EngineObject.Destroy(_host);
        for (int i = 0; i < 5; i++) _world.Tick(0.1f);
        Assert.Equal(1.0, Get("resumed"));
        // DoString itself does not throw; the failure inside the new coroutine is reported through
        // ScriptError, as the only error of the test.
        _lua.DoString("coroutine.start(function() coroutine.wait(1) end)");
        Assert.Contains("coroutine waits need an active script host", Assert.Single(_errors).Message);
    }

    [Fact]
    public void DebuggerWritesToTheEngineLog()
    {
        using var log = EngineLog.Capture();
        // LogWarning fills in its format arguments, and LogException appends a Lua traceback to
        // the message.
        _lua.DoString("Debugger.Log('plain') Debugger.LogWarning('n=%d', 5) Debugger.LogError('bad') Debugger.LogException('ex')");
        Assert.Equal(["plain"], log.Messages(LogLevel.Info));
        Assert.Equal(["n=5"], log.Messages(LogLevel.Warning));
        var errors = log.Messages(LogLevel.Error).ToList();
        Assert.Equal("bad", errors[0]);
        Assert.StartsWith("ex\nstack traceback:", errors[1]);
    }
}
