using System.Diagnostics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Player;

/// <summary>
/// Sees a quit signal through when script code holds the main thread: script code still
/// running a moment after the signal is interrupted with a script error, so the frame ends and
/// the quit path runs. Code that cannot be interrupted (LuaJIT's compiled loops run no hooks)
/// is given up on after <see cref="Grace"/>: the stored preferences are saved from here, while
/// the main thread is held inside the scripts and away from every engine object, and the
/// process ends with <see cref="PlayerApp.ExitStuck"/>.
/// </summary>
public sealed class QuitGuard : IDisposable
{
    /// <summary>How long after the signal the main thread may take to quit before the process ends without it.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(1.5);

    // A frame of a game that is not stuck ends well within this; interrupting earlier would
    // cut short ordinary calls of a game that is quitting on its own.
    private static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(250);

    private readonly FrameLoop _loop;
    private int _signalled;
    private volatile bool _finished;

    public QuitGuard(FrameLoop loop) => _loop = loop;

    /// <summary>Called from the signal handler; the first signal starts the guard, later ones change nothing.</summary>
    public void Signalled(string signal)
    {
        _loop.RequestStop();
        if (Interlocked.Exchange(ref _signalled, 1) == 1) return;
        new Thread(() => Watch(signal)) { IsBackground = true, Name = "quit guard" }.Start();
    }

    /// <summary>The loop has quit: the guard has nothing left to do.</summary>
    public void Dispose() => _finished = true;

    private void Watch(string signal)
    {
        var clock = Stopwatch.StartNew();
        while (!_finished)
        {
            if (clock.Elapsed < Grace)
            {
                // The quit path's own calls (OnApplicationQuit) are left to finish.
                if (clock.Elapsed >= Patience && !_loop.Quitting && LuaState.InterruptAll() > 0)
                    EngineLog.Warning($"{signal}: interrupting the script code that keeps the player from quitting");
            }
            else if (!_finished && LuaState.HoldInScripts())
            {
                End(signal);
                return;
            }
            Thread.Sleep(20);
        }
    }

    private void End(string signal)
    {
        EngineLog.Error($"{signal}: script code kept the player from quitting for {Grace.TotalSeconds:0.#} s and cannot be " +
                        "interrupted (compiled script code runs no hooks); ending the player without the quit path, after saving the stored preferences");
        var prefs = _loop.World.Prefs;
        try
        {
            prefs.Save();
            EngineLog.Info($"stored preferences saved to {prefs.FilePath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"stored preferences could not be saved to {prefs.FilePath}: {e.Message}");
        }
        EngineLog.CloseFile();
        Console.Out.Flush();
        Environment.Exit(PlayerApp.ExitStuck);
    }
}
