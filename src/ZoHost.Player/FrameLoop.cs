using System.Diagnostics;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// Runs the world one frame at a time at the game's target frame rate, with or without a
/// window, and ends every run through the app's quit path. The window calls
/// <see cref="RunFrame"/> once per update; headless runs call <see cref="Run"/>.
/// </summary>
public sealed class FrameLoop
{
    public const int DefaultFrameRate = 60;

    /// <summary>How long a fast run waits for one background job before it logs it and goes on.</summary>
    public static readonly TimeSpan BackgroundWorkLimit = TimeSpan.FromSeconds(10);

    private readonly int? _frameLimit;
    private readonly bool _fast;
    private long _last;
    private long _deadline;
    private bool _clockStarted;
    private volatile bool _stopRequested;

    /// <param name="frameLimit">Frames to run before quitting; null runs until asked to stop.</param>
    /// <param name="fast">
    /// No waiting for the clock: every frame gets one target step of game time, and starts only
    /// once the background work already running has finished, so a frame number reaches the
    /// same state on every machine.
    /// </param>
    public FrameLoop(World world, int? frameLimit, bool fast)
    {
        World = world;
        _frameLimit = frameLimit;
        _fast = fast;
    }

    public World World { get; }

    public int FramesRun { get; private set; }

    /// <summary>
    /// Set when the display's vertical sync paces the frames: the loop then wakes a quarter
    /// step early and leaves the exact moment to the display, so its own clock never makes a
    /// frame miss a refresh; without vertical sync it still holds the average rate.
    /// </summary>
    public bool DisplayPaced { get; set; }

    /// <summary>Runs before each frame, outside it (live reload acts there, so no frame sees half a change).</summary>
    public Action? BetweenFrames { get; set; }

    /// <summary>Seconds per frame for a target frame rate; -1 and 0 mean <see cref="DefaultFrameRate"/>.</summary>
    public static float TargetStep(int targetFrameRate) => 1f / (targetFrameRate > 0 ? targetFrameRate : DefaultFrameRate);

    /// <summary>Asks the loop to quit before its next frame; safe from any thread (signal handlers).</summary>
    public void RequestStop() => _stopRequested = true;

    /// <summary>Runs frames until the game quits, the frame limit is reached or a stop is requested.</summary>
    public void Run()
    {
        while (RunFrame()) { }
    }

    /// <summary>Waits for the frame's time, runs one frame, and returns false once the app has quit.</summary>
    public bool RunFrame()
    {
        if (World.HasQuit) return false;
        if (_stopRequested)
        {
            Quit();
            return false;
        }

        BetweenFrames?.Invoke();
        // Read every frame: the game may change its frame rate while it runs.
        float step = TargetStep(World.App.targetFrameRate);
        if (_fast) WaitForBackgroundWork();
        World.Tick(_fast ? step : WaitForFrame(step));
        FramesRun++;

        if (World.HasQuit || World.QuitRequested || _stopRequested || FramesRun >= _frameLimit)
        {
            Quit();
            return false;
        }
        return true;
    }

    /// <summary>
    /// The next frame runs at once with one step of game time, as the first one does: after
    /// the main thread was held (a script debugger), the time it stood still is not game time.
    /// </summary>
    public void RestartClock() => _clockStarted = false;

    /// <summary>True once a stop has been asked for (a signal, closing the window).</summary>
    public bool StopRequested => _stopRequested;

    /// <summary>True from the moment the quit path starts.</summary>
    public bool Quitting { get; private set; }

    /// <summary>The app's quit path (OnApplicationQuit hooks, preferences saved); runs once.</summary>
    public void Quit()
    {
        if (World.HasQuit) return;
        Quitting = true;
        World.Quit();
        EngineLog.Info($"quit after {FramesRun} frames");
    }

    private static void WaitForBackgroundWork()
    {
        foreach (var name in BackgroundWork.WaitForRunning(BackgroundWorkLimit))
            EngineLog.Warning($"background job '{name}' still runs after {BackgroundWorkLimit.TotalSeconds:0} s; the frames go on without waiting for it");
    }

    /// <summary>Sleeps until the frame's deadline and returns the real seconds since the last frame.</summary>
    private float WaitForFrame(float step)
    {
        long stepTicks = (long)(step * Stopwatch.Frequency);
        long now = Stopwatch.GetTimestamp();
        if (!_clockStarted)
        {
            // The first frame runs at once, as if one step had passed.
            _clockStarted = true;
            _last = now - stepTicks;
            _deadline = now;
        }
        else
        {
            // Deadlines advance by whole steps so the average rate holds despite sleep jitter;
            // after a long stall (a slow frame, a debugger) the schedule restarts instead of
            // rushing through the missed frames.
            _deadline += stepTicks;
            if (now - _deadline > stepTicks) _deadline = now;
            long wake = DisplayPaced ? _deadline - stepTicks / 4 : _deadline;
            while (now < wake)
            {
                // Sleep(0) only yields: it covers the last fraction of a millisecond.
                Thread.Sleep((int)((wake - now) * 1000 / Stopwatch.Frequency));
                now = Stopwatch.GetTimestamp();
            }
        }
        float dt = (float)((now - _last) / (double)Stopwatch.Frequency);
        _last = now;
        return dt;
    }
}
