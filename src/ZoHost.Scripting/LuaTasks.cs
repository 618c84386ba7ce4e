using System.Collections;
using ZoHost.Engine;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting;

/// <summary>
/// The C# side of the script runtime: beat dispatch entry points, coroutine waits run as
/// resumable tasks of the script host (<see cref="LuaState.TaskHost"/>), error reports and the
/// Debugger log.
/// </summary>
internal sealed unsafe class LuaTasks
{
    private readonly LuaState _state;
    private readonly Dictionary<IntPtr, (int Ref, Component Host, Coroutine? Task)> _waiting = new();
    private LuaFunction? _resume, _update, _lateUpdate, _fixedUpdate, _bindBeats;

    public LuaTasks(LuaState state) => _state = state;

    public bool IsBound => _update != null;

    public void Bind(int zhRef)
    {
        var L = _state.L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, zhRef);
        _resume = Field(L, "resume");
        _update = Field(L, "update");
        _lateUpdate = Field(L, "lateupdate");
        _fixedUpdate = Field(L, "fixedupdate");
        _bindBeats = Field(L, "bindbeats");
        lua_pop(L, 1);
    }

    private LuaFunction Field(IntPtr L, string name)
    {
        Lua.PushString(L, name);
        lua_rawget(L, -2);
        return new LuaFunction(_state, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Looks the beat tables up; the name of a missing one, or null.</summary>
    public string? BindBeats() => RequireBound()._bindBeats!.Invoke<string?>();

    public void Update() => Beat("UpdateBeat")._update!.Call();

    public void LateUpdate() => Beat("LateUpdateBeat")._lateUpdate!.Call();

    public void FixedUpdate() => Beat("FixedUpdateBeat")._fixedUpdate!.Call();

    /// <summary>The beat's call is told to a call listener by the beat's name.</summary>
    private LuaTasks Beat(string name)
    {
        var tasks = RequireBound();
        if (LuaState.CallListener != null) _state.nextCallName = name;
        return tasks;
    }

    private LuaTasks RequireBound() =>
        _update != null ? this : throw new InvalidOperationException("LuaState.Start has not been run on this VM");

    // ---- coroutine waits ----------------------------------------------------------------

    private void Schedule(IntPtr L, int kind, double arg)
    {
        var host = _state.TaskHost;
        if (host == null || !host.isActiveAndEnabled)
            throw new InvalidOperationException("coroutine waits need an active script host on this VM (LuaState.TaskHost)");
        var key = (IntPtr)lua_topointer(L, 1);
        if (_waiting.ContainsKey(key)) throw new InvalidOperationException("this coroutine is already waiting");
        lua_pushvalue(L, 1);
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        _waiting[key] = (r, host, null);
        var task = host.StartCoroutine(Run(key, kind, arg));
        if (_waiting.TryGetValue(key, out var w)) _waiting[key] = (w.Ref, host, task);
    }

    private IEnumerator Run(IntPtr key, int kind, double arg)
    {
        switch (kind)
        {
            case 0: yield return new WaitForSeconds((float)arg); break;
            case 1:
                for (int i = Math.Max(1, (int)arg); i > 0; i--) yield return null;
                break;
            case 2: yield return WaitForFixedUpdate.Instance; break;
            default: yield return WaitForEndOfFrame.Instance; break;
        }
        Resume(key);
    }

    private void Resume(IntPtr key)
    {
        if (_state.IsDisposed || !_waiting.Remove(key, out var w)) return;
        var L = _state.L;
        try
        {
            using var call = _state.BeginCall();
            _resume!.Push(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, w.Ref);
            _state.PCall(call, 1, 0);
        }
        catch (LuaException e)
        {
            EngineLog.Error("[Lua] coroutine resume failed: " + e.FullMessage);
        }
        finally
        {
            _state.Unref(w.Ref);
        }
    }

    private void Stop(IntPtr key)
    {
        if (!_waiting.Remove(key, out var w)) return;
        w.Host.StopCoroutine(w.Task);
        _state.Unref(w.Ref);
    }

    /// <summary>Forgets every pending wait (the VM closes).</summary>
    public void StopAll()
    {
        foreach (var w in _waiting.Values)
        {
            w.Host.StopCoroutine(w.Task);
            _state.Unref(w.Ref);
        }
        _waiting.Clear();
    }

    public int WaitingCount => _waiting.Count;

    // ---- hooks called from the runtime ----------------------------------------------------

    /// <summary>zh.wait(co, kind, arg): kind 0 seconds, 1 frames, 2 fixed step, 3 end of frame.</summary>
    internal static int Wait(IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TTHREAD) throw Lua.ArgError(1, "coroutine expected");
        int kind = Lua.CheckInteger(L, 2);
        double arg = Lua.CheckNumber(L, 3);
        LuaState.FromHandle(L).Tasks.Schedule(L, kind, arg);
        return 0;
    }

    internal static int StopWait(IntPtr L)
    {
        if (lua_type(L, 1) == LUA_TTHREAD) LuaState.FromHandle(L).Tasks.Stop((IntPtr)lua_topointer(L, 1));
        return 0;
    }

    /// <summary>zh.report(text): an error inside a beat handler or a coroutine, with its traceback.</summary>
    internal static int ReportError(IntPtr L)
    {
        var e = LuaException.FromHandlerText(Lua.ToDisplayString(L, 1));
        EngineLog.Error("[Lua] " + e.FullMessage);
        LuaState.FromHandle(L).Report(e);
        return 0;
    }

    /// <summary>
    /// zh.clock(): the engine's deltaTime, unscaledDeltaTime, time, frameCount and
    /// fixedDeltaTime, for the Time table of a VM without the engine's Time class (zeros and the
    /// fixed step while no world runs).
    /// </summary>
    internal static int Clock(IntPtr L)
    {
        bool running = World.Current != null;
        lua_pushnumber(L, running ? Time.deltaTime : 0);
        lua_pushnumber(L, running ? Time.unscaledDeltaTime : 0);
        lua_pushnumber(L, running ? Time.time : 0);
        lua_pushnumber(L, running ? Time.frameCount : 0);
        lua_pushnumber(L, Time.fixedDeltaTime);
        return 5;
    }

    /// <summary>zh.log(level, text): the Debugger log.</summary>
    internal static int Log(IntPtr L)
    {
        var level = (LogLevel)Math.Clamp(Lua.CheckInteger(L, 1), 0, 2);
        EngineLog.Write(level, Lua.CheckString(L, 2));
        return 0;
    }

    /// <summary>
    /// The package.loaders entry for game scripts: zh.searcher(name, path) tries each template
    /// of <c>package.path</c> with "?" replaced by the module name, dots turned into folders
    /// ("A.B.C" through "?.lua" is the script "A/B/C.lua"), reading through the loader.
    /// </summary>
    internal static int SearchScript(IntPtr L)
    {
        var name = Lua.CheckString(L, 1);
        var templates = Lua.CheckString(L, 2);
        var loader = LuaState.FromHandle(L).Loader;
        if (loader == null)
        {
            Lua.PushString(L, "\n\tno script loader is set");
            return 1;
        }
        var problems = new System.Text.StringBuilder();
        var file = name.Replace('.', '/');
        foreach (var template in templates.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = template.Replace("?", file);
            if (!loader.TryReadScript(path, out var bytes, out var problem))
            {
                problems.Append("\n\t").Append(problem);
                continue;
            }
            var chunk = Lua.NulTerminated("@" + path);
            int status;
            fixed (byte* p = bytes)
            fixed (byte* n = chunk)
                status = luaL_loadbuffer(L, p, (nuint)bytes!.Length, n);
            // A compile error is raised (with its message on top) by the trampoline.
            return status == 0 ? 1 : -1;
        }
        Lua.PushString(L, problems.Length > 0 ? problems.ToString() : "\n\tpackage.path names no game scripts");
        return 1;
    }
}
