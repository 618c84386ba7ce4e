using BenchmarkDotNet.Attributes;
using ZoHost.Bundler;
using ZoHost.Engine;
using ZoHost.Player;

namespace ZoHost.Benchmarks.Player;

/// <summary>
/// One frame of the demo game as the headless player runs it (`--fast`), bare, with the
/// player's tools all off, with the profiler measuring alone, and with the profiler overlay
/// shown (measuring, its graph and figures drawn on the tools' canvas). The demo is built from samples/DemoGame and run past
/// its start before measuring. The baseline is the bare frame: the ratio is what the tools cost.
/// </summary>
[MemoryDiagnoser]
public class PlayerToolsBenchmarks
{
    private string _folder = null!;
    private World _world = null!;
    private FrameLoop _loop = null!;
    private PlayerTools _off = null!, _profiling = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _folder = Directory.CreateTempSubdirectory("zohost-tools-bench-").FullName;
        var packaged = Path.Combine(_folder, "game");
        var problems = ContentBuilder.Build(new BuildOptions(DemoGame(), packaged));
        if (problems.Count > 0) throw new InvalidOperationException(string.Join("\n", problems));
        var options = PlayerOptions.Parse(["--headless", "--fast", "--streaming-assets", packaged,
            "--persistent-data", Path.Combine(_folder, "data"), "--language", "English"]);
        HostComponents.RegisterAll();
        _world = PlayerWorld.Create(PlayerWorld.Settings(options, AppContext.BaseDirectory), []);
        _loop = new FrameLoop(_world, null, fast: true);
        // Past the unpacking, the scripts' start and the windows' first tweens.
        for (int i = 0; i < 300; i++) _loop.RunFrame();
        _off = new PlayerTools(_world, showErrors: false, profile: false, tracePath: null);
        _profiling = new PlayerTools(_world, showErrors: false, profile: true, tracePath: null);
        _profiling.Profiler.Running = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _off.Dispose();
        _profiling.Dispose();
        _loop.Quit();
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public bool Frame() => _loop.RunFrame();

    [Benchmark]
    public bool FrameWithTheToolsOff() => Run(_off);

    [Benchmark]
    public bool FrameWithTheProfilerShown()
    {
        // Measuring is told to the engine and the VM, which the other frames share: on for this frame only.
        _profiling.Profiler.Running = true;
        bool running = Run(_profiling);
        _profiling.Profiler.Running = false;
        return running;
    }

    /// <summary>The profiler measuring (as for a trace file), nothing drawn: what measuring alone costs.</summary>
    [Benchmark]
    public bool FrameMeasured()
    {
        var profiler = _profiling.Profiler;
        profiler.Running = true;
        profiler.BeginFrame(0, 0);
        bool running = _loop.RunFrame();
        profiler.EndTick();
        profiler.EndFrame();
        profiler.Running = false;
        return running;
    }

    private bool Run(PlayerTools tools)
    {
        tools.BeginFrame();
        bool running = _loop.RunFrame();
        tools.AfterTick();
        tools.EndFrame();
        return running;
    }

    private static string DemoGame()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZoHost.slnx"))) return Path.Combine(d.FullName, "samples", "DemoGame");
        throw new DirectoryNotFoundException("no ZoHost.slnx above the benchmark's folder");
    }
}
