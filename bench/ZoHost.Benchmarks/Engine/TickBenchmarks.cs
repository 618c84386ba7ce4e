using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.Engine;

/// <summary>
/// One frame over 10,000 scene objects that each carry one component with a per-frame hook,
/// against plain loops making 10,000 virtual calls. The baseline calls the very components the
/// frame calls (same calls, same memory, no engine around them); the loop over small objects
/// packed together touches no component memory and is the floor. The frame should allocate
/// nothing once running.
/// </summary>
[MemoryDiagnoser]
public class TickBenchmarks
{
    public const int Objects = 10_000;

    private World _world = null!;
    private CountingComponent[] _components = null!;
    private PlainUpdater[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World();
        _components = new CountingComponent[Objects];
        for (int i = 0; i < Objects; i++) _components[i] = new GameObject($"O{i}").AddComponent<CountingComponent>();
        _plain = new PlainUpdater[Objects];
        for (int i = 0; i < Objects; i++) _plain[i] = new CountingUpdater();
        // The first frame runs every Start; steady state begins after it.
        _world.Tick(1f / 60);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Tick() => _world.Tick(1f / 60);

    [Benchmark]
    public void PlainVirtualCalls()
    {
        var items = _plain;
        for (int i = 0; i < items.Length; i++) items[i].Update();
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualCallsOnTheComponents()
    {
        var items = _components;
        for (int i = 0; i < items.Length; i++) items[i].CallUpdate();
    }

    /// <summary>Not sealed, so calling its hook stays a virtual call in the plain loop too.</summary>
    public class CountingComponent : Component
    {
        public int frames;

        protected override void Update() => frames++;

        public void CallUpdate() => Update();
    }

    public abstract class PlainUpdater
    {
        public abstract void Update();
    }

    public sealed class CountingUpdater : PlainUpdater
    {
        public int frames;

        public override void Update() => frames++;
    }
}
