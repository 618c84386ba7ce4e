using System.Diagnostics;
using ZoHost.Bundler;
using ZoHost.Engine;
using ZoHost.Player;

namespace ZoHost.SpriteBatchBench;

/// <summary>
/// The demo game built into a temporary folder and booted in a world as the player boots it
/// (its settings, host components and start-up steps), ticked until its Login window is up
/// and a second more, so the intro fade has finished and what is measured is the screen itself.
/// </summary>
public sealed class DemoScreen : IDisposable
{
    private const int FramesAfterLogin = 60;
    private static readonly TimeSpan BootLimit = TimeSpan.FromSeconds(60);

    private readonly string _root = Directory.CreateTempSubdirectory("zohost-fps").FullName;

    public DemoScreen()
    {
        string packaged = Path.Combine(_root, "game");
        var faults = ContentBuilder.Build(new BuildOptions(DemoGame(), packaged));
        if (faults.Count > 0) throw new InvalidOperationException("the demo game does not build:\n" + string.Join("\n", faults));
        if (HostSettings.Problem() is { } problem) throw new InvalidOperationException(problem);
        var options = PlayerOptions.Parse(["--streaming-assets", packaged, "--persistent-data", Path.Combine(_root, "data")]);
        HostComponents.RegisterAll();
        World = PlayerWorld.Create(PlayerWorld.Settings(options, AppContext.BaseDirectory), PlayerApp.StartupHooks);

        // Script files are read on the thread pool: frames go on with short pauses until the window is there.
        var clock = Stopwatch.StartNew();
        while (GameObject.Find("Login") == null)
        {
            if (clock.Elapsed > BootLimit) throw new TimeoutException($"the demo's Login window did not open within {BootLimit.TotalSeconds:0} s");
            World.Tick(1f / 60);
            Thread.Sleep(1);
        }
        for (int i = 0; i < FramesAfterLogin; i++) World.Tick(1f / 60);
    }

    public World World { get; }

    public void Dispose()
    {
        World.Quit();
        World.Dispose();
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
