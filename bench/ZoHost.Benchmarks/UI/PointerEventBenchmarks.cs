using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;
using static ZoHost.Benchmarks.UIBox;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// Frames of a canvas of 2,000 raycast targets: 1,000 rows, each a button (an image with a
/// colour-tint transition) with a label image over it. The pointer, fed as the window feeds
/// it, moves over the rows without pressing (raycast, enter and exit, the buttons' fades),
/// moves over empty space (every target tested, none hit), or stays still. Moving should
/// allocate nothing; a still frame should cost under a tenth of a moving one.
/// </summary>
[MemoryDiagnoser]
public class PointerEventBenchmarks
{
    public const int Rows = 1000;
    private const int PathLength = 240;

    private World _world = null!;
    private Vector2[] _overRows = null!;
    private Vector2[] _overNothing = null!;
    private int _step;
    private readonly string[] _noKeys = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World(new AppSettings { screenWidth = 1920, screenHeight = 1080 });
        var canvas = new GameObject("Canvas", rect: true).AddComponent<Canvas>();
        int clicks = 0;
        for (int i = 0; i < Rows; i++)
        {
            // 20 columns of 50 rows fill the lower 1,000 pixels; the top 80 stay empty.
            var row = Box("row", canvas.transform, (i % 20) * 96, (i / 20) * 20, 92, 18);
            var background = row.gameObject.AddComponent<Image>();
            var button = row.gameObject.AddComponent<Button>();
            button.targetGraphic = background;
            button.onClick.AddListener(() => clicks++);
            Box("label", row, 30, 2, 60, 14).gameObject.AddComponent<RawImage>();
        }
        // A sweep across the rows, a few pixels a frame, and one along the empty strip.
        _overRows = new Vector2[PathLength];
        _overNothing = new Vector2[PathLength];
        for (int i = 0; i < PathLength; i++)
        {
            _overRows[i] = new Vector2(i * 7.9f, 10 + i * 4.1f);
            _overNothing[i] = new Vector2(i * 7.9f, 1040);
        }
        _world.Tick(1f / 60);
        _world.Tick(1f / 60);
        int targets = _world.CanvasDrawer.hitTargetCount;
        Console.WriteLine($"// {targets} raycast targets");
        if (targets != Rows * 2) throw new InvalidOperationException($"{targets} raycast targets, not {Rows * 2}");
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    private void Frame(Vector2 pointer)
    {
        _world.Input.Feed(pointer, 0, _noKeys);
        _world.Tick(1f / 60);
    }

    /// <summary>The pointer moves over the rows: a raycast, enter and exit as it crosses buttons, their fades.</summary>
    [Benchmark(Baseline = true)]
    public void MovingOverRows() => Frame(_overRows[_step++ % PathLength]);

    /// <summary>The pointer moves where nothing is: every target is tested and none is hit.</summary>
    [Benchmark]
    public void MovingOverNothing() => Frame(_overNothing[_step++ % PathLength]);

    /// <summary>The pointer stays on a button whose fade has ended: the last hit stands, nothing is sent.</summary>
    [Benchmark]
    public void Still() => Frame(_overRows[PathLength / 2]);
}
