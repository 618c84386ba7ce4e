using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.Widgets;

/// <summary>
/// A circle layout group of 100 children spinning: one frame's spin step against a loop that
/// works out the same 100 places and sets them directly, alone and inside a whole frame (whose
/// drawing part moves the 100 images either way). The spin should cost at most twice the
/// direct loop and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class CircleLayoutBenchmarks
{
    public const int Children = 100;
    private const float Radius = 200;
    private const float Speed = 90;
    private const float Dt = 1f / 60;

    private World _world = null!;
    private CircleLayoutGroup _group = null!;
    private RectTransform[] _children = null!;
    private float _angle;

    private void Build(bool spinning)
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World(new AppSettings { screenWidth = 1920, screenHeight = 1080 });
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        var dial = UIBox.Box("Dial", canvas.transform, 560, 140, 800, 800);
        _group = dial.gameObject.AddComponent<CircleLayoutGroup>();
        _group.radius = Radius;
        _group.autoRotateSpeed = Speed;
        _children = new RectTransform[Children];
        for (int i = 0; i < Children; i++)
        {
            _children[i] = UIBox.Box("Item", dial, 0, 0, 16, 16);
            _children[i].gameObject.AddComponent<Image>();
        }
        _world.Tick(Dt);
        _world.Tick(Dt);
        _group.autoRotate = spinning;
        _world.Tick(Dt);
        if (float.Abs(_children[0].localPosition.X - Radius * MathF.Cos(_group.initAngle * 0.017453292f)) > 0.01f)
            throw new InvalidOperationException("the first child is not on the circle");
    }

    [GlobalSetup(Targets = [nameof(SetPositionsDirectly), nameof(SetPositionsDirectlyFrame)])]
    public void SetupDirect() => Build(spinning: false);

    [GlobalSetup(Targets = [nameof(Spin), nameof(SpinFrame)])]
    public void SetupSpinning() => Build(spinning: true);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>What a script or a component without the group would do: the same places, set one by one.</summary>
    [Benchmark(Baseline = true)]
    public void SetPositionsDirectly()
    {
        _angle -= Speed * Dt;
        float start = _angle * 0.017453292f, step = 6.2831855f / Children;
        for (int i = 0; i < Children; i++)
        {
            float a = start + i * step;
            var c = _children[i];
            c.localPosition = new Vector3(Radius * MathF.Cos(a), Radius * MathF.Sin(a), c.localPosition.Z);
        }
    }

    /// <summary>The group's spin step, as the late frame calls it.</summary>
    [Benchmark]
    public void Spin() => _group.Update();

    [Benchmark]
    public void SetPositionsDirectlyFrame()
    {
        SetPositionsDirectly();
        _world.Tick(Dt);
    }

    [Benchmark]
    public void SpinFrame() => _world.Tick(Dt);
}
