using System.Diagnostics;
using System.Numerics;
using ZoHost.Bundler;
using ZoHost.Engine;
using ZoHost.Player;

namespace ZoHost.SpriteBatchBench;

/// <summary>
/// The demo game built into a temporary folder and booted in a world as the player boots it
/// (its settings, host components and start-up steps), ticked until its Login window is up
/// and a second more, so the intro fade has finished and what is measured is the screen itself.
/// Each of <c>clicks</c> then presses and releases the left button at a window pixel (from the
/// top left) through the player's input feed, and the frames go on until an object of the window
/// it opens is there (found by name, as scripts find it) and a second more (network answers take wall time, so frames pause briefly).
/// </summary>
public sealed class DemoScreen : IDisposable
{
    private const int FramesAfterOpening = 60;
    private static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(60);

    private readonly string _root = Directory.CreateTempSubdirectory("zohost-fps").FullName;
    private readonly IDisposable? _server;
    private InputFeed _input = new([]);
    private int _frame;

    /// <param name="server">Disposed after the world: the server the game talks to, if any.</param>
    public DemoScreen(IDisposable? server = null, params (Vector2 at, string opens)[] clicks)
    {
        _server = server;
        string packaged = Path.Combine(_root, "game");
        var faults = ContentBuilder.Build(new BuildOptions(DemoGame(), packaged));
        if (faults.Count > 0) throw new InvalidOperationException("the demo game does not build:\n" + string.Join("\n", faults));
        if (HostSettings.Problem() is { } problem) throw new InvalidOperationException(problem);
        var options = PlayerOptions.Parse(["--streaming-assets", packaged, "--persistent-data", Path.Combine(_root, "data")]);
        HostComponents.RegisterAll();
        World = PlayerWorld.Create(PlayerWorld.Settings(options, AppContext.BaseDirectory), PlayerApp.StartupHooks);

        // Script files are read on the thread pool: frames go on with short pauses until the window is there.
        Open("Login");
        foreach (var (at, opens) in clicks)
        {
            _input = new InputFeed([
                new InputEvent(_frame + 1, InputEventType.Down) { Button = 0, Position = at },
                InputEvent.Press(_frame + 2, 0, down: false),
            ]);
            Open(opens);
        }
    }

    public World World { get; }

    /// <summary>The offline lobby, opened by the Login window's start button.</summary>
    public static DemoScreen Lobby() => new(null, (new Vector2(640, 525), "Lobby"));

    /// <summary>The online lobby, opened by "Log in" against a demo server of its own.</summary>
    public static DemoScreen OnlineLobby()
    {
        var server = new DemoServerRun();
        try { return new DemoScreen(server, (new Vector2(660, 644), "ServerTime")); }
        catch
        {
            server.Dispose();
            throw;
        }
    }

    /// <summary>Frames until an active object named <paramref name="shown"/> is there, then a second more, the input fed before each.</summary>
    private void Open(string shown)
    {
        var clock = Stopwatch.StartNew();
        while (GameObject.Find(shown) == null)
        {
            if (clock.Elapsed > OpenLimit) throw new TimeoutException($"the demo showed no '{shown}' within {OpenLimit.TotalSeconds:0} s");
            Tick();
            Thread.Sleep(1);
        }
        // Wall time too: what the window asks the server for comes back meanwhile.
        for (int i = 0; i < FramesAfterOpening; i++)
        {
            Tick();
            Thread.Sleep(16);
        }
    }

    private void Tick()
    {
        var screen = (World.App.screenWidth, World.App.screenHeight);
        _input.RunFrame(++_frame, null, World.Input, screen, screen);
        World.Tick(1f / 60);
    }

    public void Dispose()
    {
        World.Quit();
        World.Dispose();
        _server?.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private static string DemoGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZoHost.slnx"))) return Path.Combine(d.FullName, "samples", "DemoGame");
        throw new DirectoryNotFoundException($"no ZoHost.slnx above {AppContext.BaseDirectory}, so no samples/DemoGame");
    }
}
