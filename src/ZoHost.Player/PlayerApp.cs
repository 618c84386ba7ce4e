/*
 * Runs one session of the player, from command line to exit code. Run parses the options, opens
 * the log file and hands over to RunGame, whose steps each end the start with an error line and
 * exit code 1 when they fail: content build, input file, window, debugger, world. The frames then
 * run in the window's own loop or in RunHeadless, both driving the same FrameLoop, screenshot
 * schedule, input feed and tools. RunGame shares its debugger and running-loop variables with a
 * callback the game can call during start-up or later, so their order of assignment matters.
 * Cleanup runs in reverse: the frame-time helpers, the world, the debugger, then the window.
 */
using System.Net.Sockets;
using System.Runtime.InteropServices;
using ZoHost.Engine;
using ZoHost.Player.Tools.Debugger;
using ZoHost.Scripting;

namespace ZoHost.Player;

/// <summary>The player's start-up: options, log, window, world, frame loop, exit code.</summary>
public static class PlayerApp
{
    /// <summary>
    /// The process exit codes promised in the last lines of PlayerOptions.Usage; change both
    /// together.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;
    /// <summary>A quit signal found script code that could not be stopped (see <see cref="QuitGuard"/>).</summary>
    public const int ExitStuck = 3;

    /// <summary>
    /// Host start-up steps, run in order on the new world before the boot scene loads and
    /// before the first frame. A step that throws stops the start (exit code 1).
    /// </summary>
    public static readonly List<Action<World>> StartupHooks = new();

    /// <summary>
    /// Output goes to the two writers passed in, so a caller can capture it. Help asked for goes to
    /// stdout with code 0, while usage shown because of a mistake goes to stderr with code 2.
    /// </summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        var options = PlayerOptions.Parse(args);
        // Errors are tested before Help, so "--help" together with an unknown option reports the
        // error and returns 2.
        if (options.Errors.Count > 0)
        {
            foreach (var e in options.Errors) stderr.WriteLine($"error: {e}");
            stderr.WriteLine();
            stderr.Write(PlayerOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.Write(PlayerOptions.Usage);
            return ExitOk;
        }

        // The log file opens before RunGame so that it holds the start-up messages too.
        if (options.LogFile != null)
        {
            try { EngineLog.OpenFile(options.LogFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"error: cannot write the log file {options.LogFile}: {e.Message}");
                return ExitFailed;
            }
        }
        try
        {
            return RunGame(options, stderr);
        }
        finally
        {
            // Reached on every return of RunGame and on an exception, also when no log file was
            // asked for.
            EngineLog.CloseFile();
        }
    }

    private static int RunGame(PlayerOptions options, TextWriter stderr)
    {
        if (HostSettings.Problem() is { } settingsProblem)
        {
            stderr.WriteLine($"error: {settingsProblem}");
            return ExitFailed;
        }
        ContentRun? content = null;
        if (options.Content != null)
        {
            content = ContentRun.Build(options.Content, out var faults);
            if (content == null)
            {
                foreach (var f in faults) stderr.WriteLine($"error: {f}");
                stderr.WriteLine($"error: the content folder {options.Content} has {faults.Count} fault(s); nothing was run");
                return ExitFailed;
            }
        }
        // The settings supply the persistent data folder that the content build is copied into
        // below, so they must come first. Without --content the packaged folder passed here is
        // null.
        var app = PlayerWorld.Settings(options, AppContext.BaseDirectory, content?.Packaged);
        if (content != null)
        {
            try { content.CopyInto(app.persistentDataPath); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"error: the build of {content.Content} cannot be copied into the persistent data folder {app.persistentDataPath}: {e.Message}");
                return ExitFailed;
            }
        }
        // A fresh list for this run: the steps added here do not pile up in the static
        // StartupHooks.
        var startup = new List<Action<World>>();
        // Parse rejects --scripts together with --content, so at most one side supplies a folder.
        // With neither, no step is added and the script bundles run.
        if ((options.Scripts ?? content?.Scripts) is { } scriptFolder)
        {
            startup.Add(w =>
            {
                var host = HostInstances.Of(w);
                host.ScriptFolder = scriptFolder;
                host.AwaitScriptFix = options.Watch;
                EngineLog.Info($"running the loose scripts of {scriptFolder}");
            });
        }
        // Added after the script folder step, so a hook already finds the host's ScriptFolder set.
        startup.AddRange(StartupHooks);
        // These limits are static defaults, set before the world is created and its start-up steps
        // run. The heap limit is in bytes: --lua-heap-limit 64 arrives as 67108864.
        LuaState.DefaultCallTimeLimit = options.ScriptTimeLimit;
        LuaState.DefaultHeapLimit = options.LuaHeapLimit;
        List<InputEvent>? replay = null;
        // Read before the window opens, so an unreadable replay ends the run without a window
        // flashing up.
        if (options.Input != null)
        {
            try { replay = InputFile.Read(options.Input); }
            catch (Exception e) when (e is InvalidDataException or IOException)
            {
                stderr.WriteLine($"error: {e.Message}");
                return ExitFailed;
            }
        }

        // The window comes first: without a display nothing of the game should have started.
        PlayerWindow? window = null;
        if (!options.Headless)
        {
            if (!HasDisplay())
            {
                stderr.WriteLine(NoWindow("no display: DISPLAY is not set"));
                return ExitFailed;
            }
            try { window = PlayerWindow.Open(app); }
            catch (Exception e)
            {
                stderr.WriteLine(NoWindow(e.Message));
                return ExitFailed;
            }
        }

        // The callback below captures this variable and the next one themselves, not their present
        // values, so it sees what is assigned later.
        ScriptDebugger? debugger = null;
        FrameLoop? running = null;
        if (options.DebugPort is { } port)
        {
            try { debugger = ScriptDebugger.Start(port, options.DebugWait); }
            catch (SocketException e)
            {
                stderr.WriteLine($"error: the script debugger cannot listen on 127.0.0.1:{port}: {e.Message}");
                // The try block whose finally disposes the window has not been entered yet, so
                // this return has to do it.
                window?.Dispose();
                return ExitFailed;
            }
        }
        // A game that turns the debugger on itself gets it on the usual port.
        LuaClient.OpenDebugger = state =>
        {
            // With --debug-port the debugger exists already and only adopts the state. After a
            // failed start the variable stays null, so the next call tries again.
            if (debugger == null)
            {
                try { debugger = ScriptDebugger.Start(ScriptDebugger.DefaultPort, false); }
                catch (SocketException e)
                {
                    EngineLog.Error($"the script debugger cannot listen on 127.0.0.1:{ScriptDebugger.DefaultPort}: {e.Message}; the game runs without it");
                    return;
                }
                // During world creation there is no loop yet; the Use call after the loop is built
                // then connects the debugger instead.
                if (running != null) debugger.Use(running, window);
            }
            debugger.Adopt(state);
        };

        try
        {
            World world;
            try
            {
                HostComponents.RegisterAll();
                // The switch is set once the world exists (its folders are read from it).
                if (debugger != null) startup.Add(_ => LuaConst.openLuaDebugger = true);
                world = PlayerWorld.Create(app, startup);
            }
            catch (Exception e) when (e is IOException or ContentException)
            {
                stderr.WriteLine($"error: {e.Message}");
                return ExitFailed;
            }
            catch (Exception e)
            {
                // A start-up step failed: a fault of ours, so the whole trace goes to the log.
                EngineLog.Error($"the game could not start: {e}");
                stderr.WriteLine($"error: the game could not start: {e.Message}");
                return ExitFailed;
            }

            using (world)
            {
                using var sound = new SoundOutput(world);
                sound.Start();
                var loop = new FrameLoop(world, options.Frames, options.Fast);
                // Parse reports --watch without a folder as an error, so Scripts is set here
                // whenever Content is null.
                using var reload = options.Watch ? new LiveReload(options.Content ?? options.Scripts!, content, app.persistentDataPath) : null;
                if (reload != null) loop.BetweenFrames = reload.BetweenFrames;
                // From here on, a debugger opened by the game is connected to the loop at once by
                // the callback.
                running = loop;
                debugger?.Use(loop, window);
                // Ctrl+C and a polite kill quit like closing the window, so quit hooks and
                // preferences are not lost, even while a script is stuck in a loop.
                using var guard = new QuitGuard(loop);
                // Cancel suppresses the signal's default action, ending the process, and leaves
                // the quitting to the guard. The registrations are declared after the guard, so
                // they are disposed before it.
                using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; guard.Signalled("SIGINT"); });
                using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; guard.Signalled("SIGTERM"); });

                EngineLog.Info(window == null
                    ? $"running headless at {RateText(world)}{(options.Fast ? ", frames back to back" : "")}"
                    : $"running in a {app.screenWidth}x{app.screenHeight} window at {RateText(world)}");
                var screenshot = new ScreenshotSchedule(options.Screenshot, options.ScreenshotFrame);
                PlayerTools tools;
                try { tools = new PlayerTools(world, options.ShowsErrors, options.Profile, options.ProfileTrace); }
                catch (IOException e)
                {
                    stderr.WriteLine($"error: {e.Message}");
                    return ExitFailed;
                }
                using var toolsInUse = tools;
                var input = new InputFeed(replay) { Tools = tools };
                if (replay != null) EngineLog.Info($"replaying {replay.Count} input events from {options.Input}");
                try
                {
                    if (window == null) RunHeadless(loop, screenshot, input, tools);
                    else window.Run(loop, screenshot, input, tools);
                }
                catch (Exception e) when (window is { DeviceReady: false })
                {
                    stderr.WriteLine(NoWindow(e.Message));
                    return ExitFailed;
                }
                catch (ContentException e)
                {
                    stderr.WriteLine($"error: {e.Message}");
                    return ExitFailed;
                }
                // The loop quits on its own way out; this covers a window torn down another way.
                loop.Quit();
                screenshot.Finish(loop.FramesRun);
                input.Finish(loop.FramesRun);
                // A boot failure does not surface as an exception here, so it is checked after the
                // loop ends; otherwise the run would return 0.
                if (HostInstances.Of(world).BootFailure is { } failure)
                {
                    stderr.WriteLine($"error: the game could not start: {failure}");
                    return ExitFailed;
                }
            }
            return ExitOk;
        }
        finally
        {
            // The callback is static and outlives this call. It is cleared before the debugger is
            // disposed, so that a late call cannot reach a disposed one.
            LuaClient.OpenDebugger = null;
            debugger?.Dispose();
            window?.Dispose();
        }
    }

    /// <summary>Runs the loop; only the screenshot's frame is drawn, on the CPU, with the tools' overlay on it.</summary>
    private static void RunHeadless(FrameLoop loop, ScreenshotSchedule screenshot, InputFeed input, PlayerTools tools)
    {
        bool running;
        do
        {
            tools.BeginFrame();
            // No window: its pixels are the screen's.
            var screen = (loop.World.App.screenWidth, loop.World.App.screenHeight);
            // The frame about to run is one past the count: after 4 frames the feed is told 5. The
            // null stands for the window input, which does not exist here.
            input.RunFrame(loop.FramesRun + 1, null, loop.World.Input, screen, screen);
            // The result is kept rather than tested at once, so the last frame still gets its
            // screenshot and its EndFrame.
            running = loop.RunFrame();
            tools.AfterTick();
            if (screenshot.IsDue(loop.FramesRun, lastFrame: !running))
            {
                var app = loop.World.App;
                // Taken before rendering and passed on after Save, so the reported time covers
                // drawing and saving. The batch count adds the overlay's: 40 of the game and 3 of
                // the overlay give 43.
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                screenshot.Save(HeadlessRenderer.Render(loop.World.DrawList, app.screenWidth, app.screenHeight, tools.Overlay), loop.FramesRun);
                tools.Rendered(start, loop.World.DrawList.batches.Count + (tools.Overlay?.batches.Count ?? 0));
            }
            tools.EndFrame();
        } while (running);
    }

    /// <summary>
    /// A target rate of zero or below counts as unset and shows the loop's default.
    /// </summary>
    private static string RateText(World world) =>
        world.App.targetFrameRate > 0 ? $"{world.App.targetFrameRate} fps" : $"{FrameLoop.DefaultFrameRate} fps";

    /// <summary>
    /// Without a display the window library falls back to an off-screen window nobody sees, so
    /// no display is an error, unless a video driver was chosen on purpose (SDL_VIDEODRIVER).
    /// </summary>
    private static bool HasDisplay() =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER"));

    private static string NoWindow(string reason) =>
        $"error: cannot open a window ({reason.Trim()}); run with --headless, or under Xvfb: xvfb-run -a ./run";
}
