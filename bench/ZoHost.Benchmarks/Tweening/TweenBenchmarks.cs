using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.Tweening;

/// <summary>
/// One frame of 32,000 running float tweens, on their own and inside 1,000 sequences of 32,
/// against a plain loop that eases 32,000 floats with the same ease (the baseline); and making
/// and starting 64,000 tweens from warm pools. Frames and warm creation should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    public const int Values = 32_000;
    public const int Sequences = 1_000;
    public const int Created = 64_000;
    private const float Frame = 1f / 60;
    private const Ease Curve = Ease.InOutQuad;

    private World _world = null!;
    private Box[] _boxes = null!;
    private float[] _plainValues = null!, _plainStarts = null!, _plainChanges = null!, _plainTimes = null!;

    private static readonly Func<object?, float> Get = o => ((Box)o!).value;
    private static readonly Action<object?, float> Set = (o, v) => ((Box)o!).value = v;

    public sealed class Box
    {
        public float value;
    }

    private void MakeWorld()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World();
        Tweens.defaultRecyclable = true;
        _boxes = new Box[Values];
        for (int i = 0; i < Values; i++) _boxes[i] = new Box();
    }

    // Endless yoyo loops of different lengths keep every tween running however long the run.
    private Tween Value(int i) =>
        Tweens.Value<float, TweenValues.Float>(_boxes[i], Get, Set, 100, 1 + i % 7 * 0.25f).SetEase(Curve).SetLoops(-1, LoopType.Yoyo);

    [GlobalSetup(Target = nameof(Tweens32000))]
    public void SetupTweens()
    {
        MakeWorld();
        for (int i = 0; i < Values; i++) Value(i);
        _world.Tweens.Update(UpdateType.Normal, Frame, Frame);
    }

    [GlobalSetup(Target = nameof(TweensIn1000Sequences))]
    public void SetupSequences()
    {
        MakeWorld();
        int perSequence = Values / Sequences;
        for (int s = 0; s < Sequences; s++)
        {
            var sequence = Tweens.Sequence();
            for (int k = 0; k < perSequence; k++)
            {
                int i = s * perSequence + k;
                var t = Tweens.Value<float, TweenValues.Float>(_boxes[i], Get, Set, 100, 1 + i % 7 * 0.25f).SetEase(Curve);
                if (k == 0) sequence.Append(t);
                else sequence.Join(t);
            }
            sequence.SetLoops(-1, LoopType.Yoyo);
        }
        _world.Tweens.Update(UpdateType.Normal, Frame, Frame);
    }

    [GlobalSetup(Target = nameof(PlainEaseLoop))]
    public void SetupPlain()
    {
        _plainValues = new float[Values];
        _plainStarts = new float[Values];
        _plainChanges = new float[Values];
        _plainTimes = new float[Values];
        for (int i = 0; i < Values; i++) _plainChanges[i] = 100;
    }

    [GlobalSetup(Target = nameof(Create64000))]
    public void SetupCreate()
    {
        MakeWorld();
        // Fill the pools and the runner's lists to their working size.
        for (int i = 0; i < 3; i++) Create64000();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Tweens.defaultRecyclable = false;
        _world?.Dispose();
    }

    [Benchmark]
    public void Tweens32000() => _world.Tweens.Update(UpdateType.Normal, Frame, Frame);

    [Benchmark]
    public void TweensIn1000Sequences() => _world.Tweens.Update(UpdateType.Normal, Frame, Frame);

    /// <summary>What the tweens do at the least: advance a time, wrap it and ease a value.</summary>
    [Benchmark(Baseline = true)]
    public void PlainEaseLoop()
    {
        var values = _plainValues;
        var starts = _plainStarts;
        var changes = _plainChanges;
        var times = _plainTimes;
        for (int i = 0; i < values.Length; i++)
        {
            float duration = 1 + i % 7 * 0.25f;
            float t = times[i] + Frame;
            if (t >= duration) t -= duration;
            times[i] = t;
            values[i] = starts[i] + changes[i] * EaseFunction.Evaluate(Curve, t, duration, 1.70158f, 0);
        }
    }

    /// <summary>Makes 64,000 tweens, starts them in one frame, kills them and returns them to the pools.</summary>
    [Benchmark(OperationsPerInvoke = Created)]
    public void Create64000()
    {
        for (int i = 0; i < Created; i++)
            Tweens.Value<float, TweenValues.Float>(_boxes[i % Values], Get, Set, 100, 1).SetEase(Curve);
        _world.Tweens.Update(UpdateType.Normal, Frame, Frame);
        _world.Tweens.KillAll();
        _world.Tweens.Update(UpdateType.Normal, Frame, Frame);
    }
}
