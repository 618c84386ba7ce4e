/*
 * Starts the player as a separate process with its debugger on, and plays the editor's part
 * through DapClient. RunDriven watches the player's output for the listening port, then runs the
 * test's driver on another thread while the test's own thread waits for the process to end.
 * Drivers set breakpoints before configurationDone, then wait for stops and inspect frames.
 * Afterwards the test checks the driver's failure first, then the exit code and the log. The
 * embedded scripts, their line numbers and their frame numbers are tied to the expectations.
 */
using System.Text.Json.Nodes;

namespace ZoHost.Player.Tests.Tools;

/// <summary>An editor drives the real player's script debugger over TCP while a real game runs.</summary>
public sealed class ScriptDebuggerTests
{
    // Line numbers matter: the breakpoints and steps below name them.
    private const string Game = """
        local counter = 0
        local function add(a, b)
          local sum = a + b
          return sum
        end
        local function tick()
          counter = counter + 1
          local doubled = add(counter, counter)
          return doubled
        end
        local function fail()
          error("broken on purpose")
        end
        function Main()
          local probe = GameObject.New("Probe")
          UpdateBeat:Add(function()
            local frame = Time.frameCount
            local doubled = tick()
            if frame == 40 then Util.Log("caught: " .. tostring(select(2, pcall(fail)))) end
            if frame == 45 then fail() end
            if finish then Application.Quit() end
            probe.name = "Probe" .. doubled
          end)
        end
        """;

    /// <summary>
    /// Builds a fresh object on each call, which matters because a JsonNode can have only one
    /// parent.
    /// </summary>
    private static JsonObject Args(params (string, JsonNode?)[] fields)
    {
        var o = new JsonObject();
        foreach (var (k, v) in fields) o[k] = v;
        return o;
    }

    /// <summary>
    /// The innermost frame of a stopped thread; 1 is the main thread, and the coroutine test passes
    /// 2.
    /// </summary>
    private static JsonObject Top(DapClient dap, int thread = 1) =>
        dap.Ok("stackTrace", Args(("threadId", thread)))["stackFrames"]!.AsArray()[0]!.AsObject();

    /// <summary>
    /// Variables by name, as displayed text: numbers come as "2" and strings with their quotes. Two
    /// variables of one name would make ToDictionary throw.
    /// </summary>
    private static Dictionary<string, string> Values(DapClient dap, int reference) =>
        dap.Ok("variables", Args(("variablesReference", reference)))["variables"]!.AsArray()
            .ToDictionary(v => (string)v!["name"]!, v => (string)v!["value"]!);

    /// <summary>
    /// Turns a frame id and a scope name into the reference that Values needs; an absent scope
    /// throws.
    /// </summary>
    private static int Scope(DapClient dap, int frame, string name) =>
        (int)dap.Ok("scopes", Args(("frameId", frame)))["scopes"]!.AsArray().First(s => (string?)s!["name"] == name)!["variablesReference"]!;

    /// <summary>
    /// Takes the next stopped event, so each call accounts for exactly one stop. The line is
    /// checked against the main thread's top frame, and a mismatch prints the whole trace.
    /// </summary>
    private static void Stopped(DapClient dap, string reason, int line)
    {
        var stop = dap.Event("stopped");
        Assert.Equal(reason, (string?)stop["reason"]);
        var trace = dap.Ok("stackTrace", Args(("threadId", 1)))["stackFrames"]!;
        Assert.True(line == (int)trace[0]!["line"]!, $"stopped ({reason}) at {trace.ToJsonString()}, not on line {line}");
    }

    [Fact]
    public void An_editor_stops_steps_inspects_and_lets_the_game_finish()
    {
        using var game = new ScriptedGame(Game);
        var main = Path.Combine(game.Scripts, "Main.lua");
        string output = "";

        var r = RunDriven(game, ["--fast"], (port, _) => output = Drive(port, main, game.Scripts), out var failure);

        // The driver's failure comes first, because a failing driver kills the player and the exit
        // code would then only show the kill.
        Assert.True(failure == null, failure + "\n" + r);
        Assert.True(r.ExitCode == 0, r.ToString());
        var log = game.LogLines();
        Assert.True(log.Any(l => l.Contains("caught: Main.lua:12: broken on purpose")), string.Join("\n", log));
        Assert.Contains("doubled is 8", output);
    }

    private static string Drive(int port, string main, string scripts)
    {
        using var dap = new DapClient(port);
        var caps = dap.Ok("initialize", Args(("adapterID", "zohost")));
        Assert.True((bool?)caps["supportsConditionalBreakpoints"]);
        dap.Event("initialized");
        dap.Ok("attach", Args(("scriptRoot", scripts)));

        // Bad input is answered with an error, and the session goes on.
        dap.SendRaw("Content-Length: 5\r\n\r\n{bad}");
        // The body is five bytes, as its header says, so only the JSON is bad and the framing of
        // later messages holds. It has no sequence number to match, so the answer is picked by its
        // failure.
        var malformed = dap.Next(m => (string?)m["type"] == "response" && (bool?)m["success"] == false, "the answer to a malformed message");
        Assert.Contains("malformed message", (string?)malformed["message"]);
        var unknown = dap.Request("frobnicate");
        Assert.False((bool?)unknown["success"]);
        Assert.Contains("unknown request 'frobnicate'", (string?)unknown["message"]);
        var missing = dap.Request("setBreakpoints", Args(("source", Args(("path", Path.Combine(scripts, "Nowhere.lua")))),
            ("breakpoints", new JsonArray(Args(("line", 1))))));
        Assert.False((bool?)missing["success"]);
        Assert.Contains("Nowhere.lua does not exist", (string?)missing["message"]);

        // A condition (counter is 2 before the third tick adds one), a hit count and a log point.
        var bps = dap.Ok("setBreakpoints", Args(("source", Args(("path", main))), ("breakpoints", new JsonArray(
            Args(("line", 7), ("condition", "counter == 2")),
            Args(("line", 3), ("hitCondition", "4")),
            Args(("line", 9), ("logMessage", "doubled is {doubled}"))))));
        Assert.All(bps["breakpoints"]!.AsArray(), b => Assert.True((bool?)b!["verified"]));
        dap.Ok("setExceptionBreakpoints", Args(("filters", new JsonArray("caught", "uncaught"))));
        dap.Ok("configurationDone");

        Stopped(dap, "breakpoint", 7);
        var threads = dap.Ok("threads")["threads"]!.AsArray();
        Assert.Equal("main", (string?)threads[0]!["name"]);
        var trace = dap.Ok("stackTrace", Args(("threadId", 1)))["stackFrames"]!.AsArray();
        Assert.Equal("tick", (string?)trace[0]!["name"]);
        Assert.Equal(Path.Combine(scripts, "Main.lua"), (string?)trace[0]!["source"]!["path"]);
        // Index 0 is tick and index 1 the beat that called it. The ids are used below to evaluate
        // in one frame or the other.
        int tickFrame = (int)trace[0]!["id"]!, beatFrame = (int)trace[1]!["id"]!;
        Assert.Equal("2", Values(dap, Scope(dap, tickFrame, "Upvalues"))["counter"]);
        // The boot takes frames of its own before the scripts start.
        var frame = Values(dap, Scope(dap, beatFrame, "Locals"))["frame"];
        // This is the third beat, so the frame number is at least 3; its exact value depends on
        // the boot.
        Assert.True(int.Parse(frame) > 2, frame);
        // Expressions in a frame: a local, an upvalue, a host object's field, and its fields expanded.
        Assert.Equal(frame, (string?)dap.Ok("evaluate", Args(("expression", "frame"), ("frameId", beatFrame)))["result"]);
        Assert.Equal("4", (string?)dap.Ok("evaluate", Args(("expression", "counter * 2"), ("frameId", tickFrame)))["result"]);
        var probe = dap.Ok("evaluate", Args(("expression", "probe"), ("frameId", beatFrame)));
        // The second beat named the probe from add(2, 2), which is 4; the third has not reached
        // its assignment yet.
        Assert.Equal("\"Probe4\"", (string?)dap.Ok("evaluate", Args(("expression", "probe.name"), ("frameId", beatFrame)))["result"]);
        Assert.Equal("\"Probe4\"", Values(dap, (int)probe["variablesReference"]!)["name"]);
        var broken = dap.Request("evaluate", Args(("expression", "nosuch.field"), ("frameId", beatFrame)));
        Assert.False((bool?)broken["success"]);

        dap.Ok("next");
        Stopped(dap, "step", 8);
        dap.Ok("stepIn");
        Stopped(dap, "step", 3);
        Assert.Equal("3", Values(dap, Scope(dap, (int)Top(dap)["id"]!, "Locals"))["a"]);
        // Back in the caller the rest of line 8 runs on: the next line is where it stops.
        dap.Ok("stepOut");
        Stopped(dap, "step", 9);
        Assert.Equal("tick", (string?)Top(dap)["name"]);

        // The fourth pass of line 3 (the fourth frame), with the log point's line in between.
        dap.Ok("continue");
        Stopped(dap, "breakpoint", 3);
        Assert.Equal("4", Values(dap, Scope(dap, (int)Top(dap)["id"]!, "Locals"))["a"]);

        dap.Ok("continue");
        var caught = dap.Event("stopped");
        Assert.Equal("exception", (string?)caught["reason"]);
        Assert.Contains("broken on purpose", (string?)caught["text"]);
        Assert.Equal(12, (int)Top(dap)["line"]!);
        dap.Ok("continue");
        // At frame 45 the beat calls fail directly, so this stop comes from the error that no
        // pcall in the script handles.
        var uncaught = dap.Event("stopped");
        Assert.Equal("exception", (string?)uncaught["reason"]);
        Assert.Equal("fail", (string?)Top(dap)["name"]);
        dap.Ok("continue");

        // A pause stops the running game at its next line; an assignment lets it end itself.
        dap.Ok("pause");
        Assert.Equal("pause", (string?)dap.Event("stopped")["reason"]);
        // This sets a global that the beat tests on each pass; once the game goes on, it calls
        // Application.Quit.
        dap.Ok("evaluate", Args(("expression", "finish = true")));
        // Output is collected by the client itself, so it is read before the client is disposed on
        // return.
        var output = dap.Output;
        dap.Ok("disconnect");
        return output;
    }

    /// <summary>Runs the game with the debugger on; <paramref name="drive"/> gets the port and the process on another thread.</summary>
    private static PlayerProcess.Result RunDriven(ScriptedGame game, string[] args, Action<int, System.Diagnostics.Process> drive, out Exception? failure)
    {
        // A lambda cannot capture an out parameter, so the driver thread writes this local and it
        // is copied to the parameter after the run.
        Exception? failed = null;
        // Port 0 lets the system choose a free port, so the real number has to be read from the
        // player's output. The process has 60 seconds to end.
        var r = PlayerProcess.Run(game.Args([.. args, "--debug-port", "0", "--debug-wait"]), null, TimeSpan.FromSeconds(60), (p, line) =>
        {
            const string listening = "script debugger: listening on 127.0.0.1:";
            int at = line.IndexOf(listening, StringComparison.Ordinal);
            if (at < 0) return;
            // Takes the digits between the last colon and the next space.
            int port = int.Parse(line[(at + listening.Length)..].Split(' ')[0]);
            // The driver gets its own thread because it blocks on the debugger, while this
            // callback must return for further output lines to be handled.
            new Thread(() =>
            {
                try { drive(port, p); }
                catch (Exception e)
                {
                    // An exception left to escape this thread would bring down the test process.
                    // It is stored before the kill, so it is there when the run returns, and the
                    // kill spares waiting for the time limit.
                    failed = e;
                    try { p.Kill(); }
                    catch (InvalidOperationException) { } // it ended already
                }
            }) { IsBackground = true }.Start();
        });
        failure = failed;
        return r;
    }

    /// <summary>
    /// The short handshake for tests that do not check it. Breakpoints go in before
    /// configurationDone, and the unread "initialized" event just stays parked in the client.
    /// </summary>
    private static void Configure(DapClient dap, string main, params JsonObject[] breakpoints)
    {
        dap.Ok("initialize", Args(("adapterID", "zohost")));
        dap.Ok("attach");
        dap.Ok("setBreakpoints", Args(("source", Args(("path", main))), ("breakpoints", new JsonArray(breakpoints))));
        dap.Ok("configurationDone");
    }

    [Fact]
    public void A_coroutine_stopped_in_is_a_thread_of_its_own_and_a_step_over_its_wait_stays_in_it()
    {
        using var game = new ScriptedGame("""
            function Main()
              coroutine.start(function()
                local step = 0
                while true do
                  step = step + 1
                  coroutine.step()
                  Util.Log("after step " .. step)
                end
              end)
              UpdateBeat:Add(function()
                local frame = Time.frameCount
                if frame > 100 then Application.Quit() end
              end)
            end
            """);
        var main = Path.Combine(game.Scripts, "Main.lua");

        var r = RunDriven(game, ["--fast"], (port, _) =>
        {
            using var dap = new DapClient(port);
            Configure(dap, main, Args(("line", 6), ("condition", "step == 2")));
            var stop = dap.Event("stopped");
            Assert.Equal(2, (int)stop["threadId"]!);
            var threads = dap.Ok("threads")["threads"]!.AsArray();
            Assert.Equal(["main", "coroutine"], threads.Select(t => (string?)t!["name"]));
            var top = Top(dap, 2);
            Assert.Equal(6, (int)top["line"]!);
            Assert.Equal("2", Values(dap, Scope(dap, (int)top["id"]!, "Locals"))["step"]);
            // Resumed by the host's task, the main thread runs no script code below it.
            Assert.DoesNotContain(dap.Ok("stackTrace", Args(("threadId", 1)))["stackFrames"]!.AsArray(), f => (string?)f!["source"]?["name"] == "Main.lua");
            // The wait yields to the host, whose frame runs the beat; the step ends when the coroutine goes on.
            dap.Ok("next");
            Assert.Equal(2, (int)dap.Event("stopped")["threadId"]!);
            Assert.Equal(7, (int)Top(dap, 2)["line"]!);
            dap.Ok("disconnect");
        }, out var failure);

        Assert.True(failure == null, failure + "\n" + r);
        Assert.True(r.ExitCode == 0, r.ToString());
    }

    // A breakpoint on a line that never runs keeps the debugger's line hook set while the loop spins.
    private const string EndlessLoop = """
        local function never()
          return 1
        end
        local function spin() local n = 0 while true do n = n + 1 end end
        function Main()
          UpdateBeat:Add(function()
            if Time.frameCount == 30 then Util.Log("spinning"); spin() end
          end)
        end
        function OnApplicationQuit() Util.Log("quit hook ran") end
        """;

    [Fact]
    public void An_endless_loop_pauses_in_the_editor_and_a_quit_signal_still_interrupts_it()
    {
        using var game = new ScriptedGame(EndlessLoop);
        var main = Path.Combine(game.Scripts, "Main.lua");

        var r = RunDriven(game, [], (port, p) =>
        {
            using var dap = new DapClient(port);
            Configure(dap, main, Args(("line", 2)));
            // The script logs this word at frame 30 just before it calls spin, so the pause below
            // is not sent during the boot or an earlier frame.
            dap.Next(m => ((string?)m["body"]?["output"])?.Contains("spinning") == true, "the log line 'spinning'");
            // Compiled, the loop would run no hooks: the debugger keeps the compiler off.
            dap.Ok("pause");
            Assert.Equal("pause", (string?)dap.Event("stopped")["reason"]);
            Assert.Equal("spin", (string?)Top(dap)["name"]);
            dap.Ok("continue");
            // A result of 0 means the signal was sent. The loop is running again by then, so
            // quitting has to interrupt script code.
            Assert.Equal(0, Posix.Kill(p.Id, Posix.SIGTERM));
            dap.Event("terminated");
        }, out var failure);

        Assert.True(failure == null, failure + "\n" + r);
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = game.LogLines();
        Assert.Contains(lines, l => l.Contains("script code interrupted: the player is quitting"));
        // The quit hook is script code too, so this shows that the VM still runs scripts after the
        // interruption.
        Assert.Contains("[INFO ] quit hook ran", lines);
    }

    [Fact]
    public void With_an_editor_attached_the_time_limit_still_stops_an_endless_loop()
    {
        using var game = new ScriptedGame(EndlessLoop);
        var main = Path.Combine(game.Scripts, "Main.lua");

        var r = RunDriven(game, ["--fast", "--frames", "40", "--script-time-limit", "0.2"], (port, _) =>
        {
            using var dap = new DapClient(port);
            Configure(dap, main, Args(("line", 2)));
            // The driver stays connected until the game ends, so the time limit is tested with the
            // client attached throughout.
            dap.Event("terminated");
        }, out var failure);

        Assert.True(failure == null, failure + "\n" + r);
        Assert.True(r.ExitCode == 0, r.ToString());
        var lines = game.LogLines();
        // The 0.2 seconds of the argument appear here as 200 ms.
        Assert.Contains(lines, l => l.Contains("the script call ran longer than the time limit of 200 ms (in function 'spin')"));
        // The loop is entered only at frame 30, so once it is cut off the remaining frames run
        // through to the limit of 40.
        Assert.Contains("[INFO ] quit after 40 frames", lines);
    }
}
