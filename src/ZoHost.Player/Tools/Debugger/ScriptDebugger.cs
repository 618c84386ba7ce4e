/*
 * Carries an editor's requests to a Lua VM and the VM's events back to the editor. Start opens the
 * server, Use has Serve run in the frame loop, and Adopt takes over each new VM. Requests pass
 * through Handle to Dispatch from Serve, from the wait in Adopt or from the loop in Hold, which
 * blocks inside the VM's hook until a request sets _resume. Breakpoints, error filters and the
 * attached flag are kept here as well as on the VM, so that Attach can put them on a VM that comes
 * later. Detach clears them when the editor goes.
 */
using System.Net.Sockets;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZoHost.Engine;
using ZoHost.Scripting;
using ZoHost.Scripting.Debugging;

namespace ZoHost.Player.Tools.Debugger;

/// <summary>
/// The script debugger of the player: serves an editor over the Debug Adapter Protocol
/// (<see cref="DapServer"/>) and works the VM on the main thread only. While the game runs it
/// answers requests once a frame; stopped, the main thread waits in the VM's hook, answering
/// requests and keeping the window alive, and runs no frame until the editor goes on.
/// </summary>
public sealed class ScriptDebugger : ILuaDebugger, IDisposable
{
    /// <summary>The port served when the game turns the debugger on without --debug-port.</summary>
    public const int DefaultPort = 4711;

    /// <summary>
    /// Thread 2 at level 3 is 20003; a bare product such as 10000 is level 0 of thread 1.
    /// </summary>
    private const int Thread = 10000; // frame ids: thread number * Thread + level, as the Lua side makes them

    private readonly DapServer _server;
    private readonly bool _waitForEditor;
    /// <summary>
    /// Keyed by the path the editor sent, compared exactly. The lists outlive a VM, so a restarted
    /// game gets the same breakpoints; Detach empties them.
    /// </summary>
    private readonly Dictionary<string, List<LineBreakpoint>> _breakpoints = new(StringComparer.Ordinal);
    private LuaState? _state;
    /// <summary>
    /// The same VM as _state, but volatile, because the socket thread reads it for a pause while
    /// the main thread may be deep in a script.
    /// </summary>
    private volatile LuaState? _pausable;
    private FrameLoop? _loop;
    private PlayerWindow? _window;
    /// <summary>
    /// Set by launch or attach even when no VM exists yet; Adopt then attaches the VM once it
    /// comes.
    /// </summary>
    private bool _attached;
    /// <summary>
    /// Ends the wait in Adopt. It is not set back, so a VM built by a restart does not wait again.
    /// </summary>
    private bool _configured;
    private bool _caught;
    private bool _uncaught;
    private int _nextId;
    /// <summary>
    /// True only while Hold waits; frames, scopes and variables can be asked for only then.
    /// </summary>
    private bool _held;
    /// <summary>
    /// Set by the requests that let the scripts go on, and read by the loop in Hold.
    /// </summary>
    private bool _resume;
    private bool _stepping;
    /// <summary>
    /// Why the VM last stopped, kept with the error text for exceptionInfo and for trimming the
    /// stack.
    /// </summary>
    private LuaDebugEvent _heldFor;
    private string _heldError = "";
    private string? _scriptRoot;

    private ScriptDebugger(DapServer server, bool waitForEditor)
    {
        _server = server;
        _waitForEditor = waitForEditor;
        // Runs on the socket thread; before the first VM there is nothing to pause and the call
        // does nothing.
        server.PauseRequested = () => _pausable?.RequestPause();
        // The event holds on to this object until Dispose unsubscribes it.
        EngineLog.Written += Forward;
    }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0: a free port); throws <see cref="SocketException"/> when it cannot.</summary>
    public static ScriptDebugger Start(int port, bool waitForEditor)
    {
        var server = new DapServer(port);
        EngineLog.Info($"script debugger: listening on 127.0.0.1:{server.Port} (Debug Adapter Protocol)");
        // The server is already listening here; requests that come early stay in its queue until
        // Adopt or Serve takes them.
        return new ScriptDebugger(server, waitForEditor);
    }

    public int Port => _server.Port;

    /// <summary>The loop whose frames it serves between, and the window it keeps alive while stopped (null headless).</summary>
    public void Use(FrameLoop loop, PlayerWindow? window)
    {
        // A second call changes nothing, so Serve is registered just once.
        if (_loop != null) return;
        _loop = loop;
        _window = window;
        loop.World.AddFrameSystem(FrameSlot.Events, _ => Serve());
    }

    /// <summary>
    /// A new VM of the game (its first, or one built again by a restart), before its scripts
    /// run: the debugger is opened on it, attached when an editor is, and with --debug-wait
    /// the scripts start once the editor has set its breakpoints.
    /// </summary>
    public void Adopt(LuaState state)
    {
        // Done with or without an editor, since one may attach while this VM runs, and before
        // Attach below.
        state.OpenDebugging();
        _state = state;
        _pausable = state;
        if (_attached) Attach();
        if (_waitForEditor && !_configured)
        {
            EngineLog.Info($"script debugger: the scripts wait for an editor to attach to 127.0.0.1:{Port}");
            // A request is taken as soon as it comes; otherwise the window is served about every
            // 15 ms. Quitting ends the wait too, so a closed window does not hang here.
            while (!_configured && !Quitting())
            {
                if (_server.Requests.TryTake(out var r, 15)) Handle(r);
                else KeepAlive();
            }
        }
    }

    /// <summary>Answers the requests that came in since the last frame.</summary>
    public void Serve()
    {
        while (_server.Requests.TryTake(out var r)) Handle(r);
    }

    // ---- the VM's events (main thread, the VM held in its hook) ----------------------------

    public void OnEvent(LuaState state, LuaDebugEvent what, int line)
    {
        // A quitting player is left to end its scripts (interrupting them needs the hook as it is).
        if (state != _state || !_attached || Quitting()) return;
        switch (what)
        {
            case LuaDebugEvent.Line:
                OnLine(state, line);
                break;
            case LuaDebugEvent.Pause:
                Hold(state, what, "pause", null, null);
                break;
            // An error whose filter is off matches no case, and the script carries on.
            case LuaDebugEvent.CaughtError when _caught:
            case LuaDebugEvent.UncaughtError when _uncaught:
                var error = state.HeldError();
                Hold(state, what, "exception", error, null);
                break;
        }
    }

    /// <summary>
    /// The VM is given bare line numbers without files, so a line event may come from a script that
    /// has no breakpoint there; file and line are matched here.
    /// </summary>
    private void OnLine(LuaState state, int line)
    {
        // Null for code that was not loaded under a file name: no breakpoint can match it, but a
        // step may still end in it.
        var chunk = Chunk(state.HeldSource());
        var hit = new JsonArray();
        if (chunk != null)
            foreach (var bp in _breakpoints.Values.SelectMany(b => b))
            {
                if (bp.Line != line || !bp.InScript(chunk)) continue;
                if (!string.IsNullOrWhiteSpace(bp.Condition))
                {
                    // The query gives a string when the condition itself fails; that is reported
                    // and counts as not met.
                    var test = state.DebugQuery("test", Thread * CurrentThread(state), bp.Condition);
                    if (test is string problem)
                        Output($"breakpoint {chunk}:{line}: its condition \"{bp.Condition}\" failed: {problem}\n", "stderr");
                    if (test is not true) continue;
                }
                // Counted only after the condition held: with condition "i > 5" and hit condition
                // "3", the third pass having i above 5 stops.
                bp.Hits++;
                if (!bp.HitCountMet()) continue;
                // A log point prints and does not stop, but another breakpoint on the same line
                // still can.
                if (bp.LogMessage != null)
                {
                    Output(state.DebugQuery("message", Thread * CurrentThread(state), bp.LogMessage) + "\n", "console");
                    continue;
                }
                hit.Add(bp.Id);
            }
        // One stop carries the ids of all breakpoints hit, and they go before a step ending on the
        // same line, which Hold then clears.
        if (hit.Count > 0) Hold(state, LuaDebugEvent.Line, "breakpoint", null, hit);
        else if (_stepping && state.StepEndsHere) Hold(state, LuaDebugEvent.Line, "step", null, null);
    }

    /// <summary>
    /// Blocks in the VM's hook, so the script continues when this returns. The old step is cleared
    /// first, lest it cause another stop later, and _resume is reset because a true left by an
    /// earlier request would end the loop at once.
    /// </summary>
    private void Hold(LuaState state, LuaDebugEvent why, string reason, string? text, JsonArray? hits)
    {
        state.ClearStep();
        _stepping = false;
        _held = true;
        _resume = false;
        _heldFor = why;
        _heldError = text ?? "";
        var body = new JsonObject { ["reason"] = reason, ["threadId"] = CurrentThread(state), ["allThreadsStopped"] = true };
        if (text != null)
        {
            body["text"] = text;
            body["description"] = "script error";
        }
        if (hits != null) body["hitBreakpointIds"] = hits;
        _server.Event("stopped", body);
        try
        {
            // Handle runs on this same thread, so a request that sets _resume is fully answered
            // before the script moves.
            while (!_resume)
            {
                if (Quitting())
                {
                    EngineLog.Info("script debugger: the player is quitting; the scripts run on");
                    break;
                }
                if (_server.Requests.TryTake(out var r, 15)) Handle(r);
                else KeepAlive();
            }
        }
        finally
        {
            // In a finally, so that the held state also ends when an exception leaves the loop.
            // The frame loop's clock restarts because the stop may have lasted for minutes.
            _held = false;
            _loop?.RestartClock();
        }
    }

    /// <summary>
    /// The VM gives the number as a double, so 2.0 becomes 2; any other answer counts as thread 1.
    /// </summary>
    private int CurrentThread(LuaState state) => state.DebugQuery("threads") is double n ? (int)n : 1;

    /// <summary>
    /// Needed inside the waits, where no frame runs to notice a quit. Without a window only the
    /// loop's own stop request counts.
    /// </summary>
    private bool Quitting() => _loop?.StopRequested == true || (_window != null && PlayerWindow.CloseWaiting());

    private void KeepAlive() => _window?.KeepAlive();

    // ---- requests ---------------------------------------------------------------------------

    private void Handle(JsonObject? request)
    {
        if (request == null)
        {
            // The editor went away: the game goes on as if it had never come.
            EngineLog.Info("script debugger: the editor left");
            // _configured frees a wait in Adopt and _resume a stop in Hold; with neither under
            // way, _resume has no effect, as Hold resets it.
            Detach();
            _configured = true;
            _resume = true;
            return;
        }
        // These exceptions become a failed response, so a request that cannot be served does not
        // unwind through the hook or the frame. HeldState relies on this to refuse requests while
        // the scripts run.
        try { Dispatch(request); }
        catch (Exception e) when (e is LuaException or JsonException or InvalidOperationException or FormatException)
        {
            _server.Fail(request, e.Message);
        }
    }

    private void Dispatch(JsonObject r)
    {
        // Missing arguments become an empty object, so the handlers fall back to their defaults.
        var args = r["arguments"] as JsonObject ?? new JsonObject();
        switch ((string?)r["command"])
        {
            case "initialize":
                _server.Respond(r, Capabilities());
                // Tells the editor that it can now send its breakpoints, ending with
                // configurationDone.
                _server.Event("initialized");
                break;
            case "launch":
            case "attach":
                _scriptRoot = args["scriptRoot"] is JsonValue root && root.TryGetValue(out string? dir) ? dir : null;
                _attached = true;
                Attach();
                _server.Respond(r);
                break;
            case "setBreakpoints":
                SetBreakpoints(r, args);
                break;
            // The list replaces both filters: ["uncaught"] alone turns caught off. Before an
            // attach they are only remembered, and Attach passes them on.
            case "setExceptionBreakpoints":
                var filters = (args["filters"] as JsonArray ?? new JsonArray()).Select(f => (string?)f).ToList();
                _caught = filters.Contains("caught");
                _uncaught = filters.Contains("uncaught");
                _state?.SetErrorBreaks(_caught && _attached, _uncaught && _attached);
                _server.Respond(r, new JsonObject { ["breakpoints"] = new JsonArray() });
                break;
            case "configurationDone":
                _configured = true;
                _server.Respond(r);
                break;
            case "threads":
                var threads = new JsonArray { new JsonObject { ["id"] = 1, ["name"] = "main" } };
                // The coroutine is listed only when the VM is stopped inside it.
                if (_held && _state != null && CurrentThread(_state) == 2) threads.Add(new JsonObject { ["id"] = 2, ["name"] = "coroutine" });
                _server.Respond(r, new JsonObject { ["threads"] = threads });
                break;
            case "stackTrace":
                // HeldState is evaluated before Respond, so while the scripts run it throws and
                // only the failure is sent.
                _server.Respond(r, StackTrace(HeldState(), Int(args, "threadId", 1)));
                break;
            case "scopes":
                _server.Respond(r, new JsonObject { ["scopes"] = Query(HeldState(), "scopes", Int(args, "frameId", 0)) });
                break;
            case "variables":
                _server.Respond(r, new JsonObject { ["variables"] = Query(HeldState(), "variables", Int(args, "variablesReference", 0)) });
                break;
            case "evaluate":
                Evaluate(r, args);
                break;
            case "exceptionInfo":
                _server.Respond(r, new JsonObject
                {
                    ["exceptionId"] = _heldFor == LuaDebugEvent.CaughtError ? "caught script error" : "script error",
                    ["description"] = _heldError, ["breakMode"] = "always",
                });
                break;
            case "continue":
                Resume(r, null);
                break;
            case "next":
                Resume(r, LuaStep.Over);
                break;
            case "stepIn":
                Resume(r, LuaStep.In);
                break;
            case "stepOut":
                Resume(r, LuaStep.Out);
                break;
            case "pause":
                // Asked of the VM on the socket thread already (the main thread may be in a
                // loop); it stops at its next line.
                _server.Respond(r);
                break;
            case "disconnect":
                Detach();
                _configured = true;
                _resume = true;
                // Answered before the hang-up, since nothing can be sent after it. The server then
                // queues its null, which Handle takes in turn.
                _server.Respond(r);
                _server.Hangup();
                break;
            default:
                _server.Fail(r, $"unknown request '{(string?)r["command"]}'");
                break;
        }
    }

    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsExceptionInfoRequest"] = true,
        ["exceptionBreakpointFilters"] = new JsonArray
        {
            new JsonObject { ["filter"] = "caught", ["label"] = "Caught script errors (pcall)", ["default"] = false },
            new JsonObject { ["filter"] = "uncaught", ["label"] = "Uncaught script errors", ["default"] = true },
        },
    };

    /// <summary>
    /// The request carries the full set for one file: the old list goes, the new breakpoints get
    /// fresh ids and zero hits, and an empty array clears the file.
    /// </summary>
    private void SetBreakpoints(JsonObject r, JsonObject args)
    {
        var path = (args["source"] as JsonObject)?["path"] is JsonValue p && p.TryGetValue(out string? s) ? s : null;
        if (string.IsNullOrEmpty(path))
        {
            _server.Fail(r, "setBreakpoints: the source has no path");
            return;
        }
        if (!File.Exists(path))
        {
            _server.Fail(r, $"setBreakpoints: the file {path} does not exist");
            return;
        }
        var list = new List<LineBreakpoint>();
        var answer = new JsonArray();
        foreach (var b in (args["breakpoints"] as JsonArray ?? new JsonArray()).OfType<JsonObject>())
        {
            var hitCondition = Text(b, "hitCondition");
            var bp = new LineBreakpoint
            {
                Id = ++_nextId, Path = path, Line = Int(b, "line", 0), Condition = Text(b, "condition"),
                HitCondition = hitCondition, LogMessage = Text(b, "logMessage"),
            };
            var problem = LineBreakpoint.HitConditionProblem(hitCondition);
            // A hit condition such as "== 3x" still gets an id and an answer, unverified and with
            // the reason, but is not kept and cannot stop.
            if (problem == null) list.Add(bp);
            var entry = new JsonObject { ["id"] = bp.Id, ["verified"] = problem == null, ["line"] = bp.Line };
            if (problem != null) entry["message"] = problem;
            answer.Add(entry);
        }
        _breakpoints[path] = list;
        // The lines of all files are passed, not just this one's. Before an attach they are only
        // stored, and Attach sends them.
        if (_attached) _state?.SetBreakLines(AllLines());
        _server.Respond(r, new JsonObject { ["breakpoints"] = answer });
    }

    private IEnumerable<int> AllLines() => _breakpoints.Values.SelectMany(b => b).Select(b => b.Line);

    private void Evaluate(JsonObject r, JsonObject args)
    {
        var expression = Text(args, "expression") ?? "";
        int? frame = args["frameId"] is JsonValue f && f.TryGetValue(out int id) ? id : null;
        var state = _state ?? throw new InvalidOperationException("no scripts run yet");
        // Frame ids hold only for the stop that gave them, so in a running game the expression is
        // evaluated without a frame.
        if (!_held) frame = null;
        // The VM answers with JSON text: an object with an error, or one that serves as the
        // response body as it is.
        var result = JsonNode.Parse((string)state.DebugQuery("evaluate", frame, expression)!)!.AsObject();
        if (result["error"] is { } error)
        {
            _server.Fail(r, (string?)error ?? "the expression failed");
            return;
        }
        _server.Respond(r, result);
    }

    private JsonObject StackTrace(LuaState state, int thread)
    {
        var frames = new JsonArray();
        var all = Query(state, "frames", thread).OfType<JsonObject>().Where(f => f["own"]?.GetValue<bool>() != true).ToList();
        // An error stops inside the C functions raising and handling it: the script's own frame comes first.
        if (_heldFor is LuaDebugEvent.CaughtError or LuaDebugEvent.UncaughtError && thread == CurrentThread(state))
        {
            // With frames C, C, Lua f, C, Lua main the list starts at f, and the later C frame
            // stays. When all are C functions, nothing is cut.
            var script = all.SkipWhile(f => f["c"]?.GetValue<bool>() == true).ToList();
            if (script.Count > 0) all = script;
        }
        foreach (var f in all)
        {
            var chunk = (string?)f["source"] ?? "";
            // The line goes through double because reading it as an int would fail on a number
            // written as 12.0.
            var frame = new JsonObject { ["id"] = (int)f["id"]!, ["name"] = (string?)f["name"], ["line"] = (int)(double)f["line"]!, ["column"] = 1 };
            // A frame without a source name gets no source entry, so the editor has no file to
            // open for it.
            if (chunk.Length > 0) frame["source"] = new JsonObject { ["name"] = Path.GetFileName(chunk), ["path"] = SourcePath(chunk) };
            frames.Add(frame);
        }
        return new JsonObject { ["stackFrames"] = frames, ["totalFrames"] = frames.Count };
    }

    /// <summary>The editor's file of a script: under the attach request's scriptRoot, else a breakpoint's file, else the script's own name.</summary>
    private string SourcePath(string chunk)
    {
        // A root of /game/scripts turns Logic/UI/Login.lua into /game/scripts/Logic/UI/Login.lua;
        // the file is not looked for.
        if (_scriptRoot != null) return Path.Combine(_scriptRoot, chunk);
        foreach (var path in _breakpoints.Keys)
            if (LineBreakpoint.IsScript(path, chunk)) return path;
        return chunk;
    }

    /// <summary>
    /// The VM must be held, else HeldState throws before anything changes. A null step means
    /// continue; otherwise the step is set on the VM before Hold is let go.
    /// </summary>
    private void Resume(JsonObject r, LuaStep? step)
    {
        var state = HeldState();
        if (step is { } s)
        {
            state.Step(s);
            _stepping = true;
        }
        _resume = true;
        _server.Respond(r, step == null ? new JsonObject { ["allThreadsContinued"] = true } : null);
    }

    private LuaState HeldState() =>
        _held && _state is { IsDisposed: false } s ? s : throw new InvalidOperationException("the scripts are running: stop them first (a breakpoint or pause)");

    private static JsonArray Query(LuaState state, string what, int id) =>
        JsonNode.Parse((string)state.DebugQuery(what, id)!)!.AsArray();

    /// <summary>
    /// Called by an attach request and by Adopt, whichever comes second doing the work: without a
    /// live VM it returns. Breakpoints and filters received earlier take effect here.
    /// </summary>
    private void Attach()
    {
        if (_state is not { IsDisposed: false } state) return;
        state.AttachDebugger(this);
        state.SetBreakLines(AllLines());
        state.SetErrorBreaks(_caught, _uncaught);
    }

    /// <summary>
    /// Forgets what this editor set, so the next one starts with no breakpoints. A disposed VM is
    /// not touched.
    /// </summary>
    private void Detach()
    {
        _attached = false;
        _breakpoints.Clear();
        _caught = _uncaught = false;
        _stepping = false;
        if (_state is { IsDisposed: false } state) state.DetachDebugger();
    }

    private void Forward(LogEntry entry)
    {
        if (_attached && _server.Connected) Output(entry + "\n", entry.Level == LogLevel.Error ? "stderr" : "console");
    }

    private void Output(string text, string category) =>
        _server.Event("output", new JsonObject { ["category"] = category, ["output"] = text });

    private static string? Chunk(string? source) => source is ['@', .. var name] ? name : null;

    /// <summary>
    /// A value of another type counts as missing, so a hitCondition sent as the number 3 gives
    /// null.
    /// </summary>
    private static string? Text(JsonObject o, string name) =>
        o[name] is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>
    /// Falls back as well when the value is no int, such as the string "12".
    /// </summary>
    private static int Int(JsonObject o, string name, int fallback) =>
        o[name] is JsonValue v && v.TryGetValue(out int n) ? n : fallback;

    /// <summary>The game is over: the editor hears so, and the port closes.</summary>
    public void Dispose()
    {
        // Unsubscribed first, so no log line is forwarded during the closing; the last event goes
        // out while the connection is still open.
        EngineLog.Written -= Forward;
        _server.Event("terminated");
        _server.Dispose();
    }
}
