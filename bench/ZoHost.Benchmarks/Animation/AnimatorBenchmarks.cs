using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.Animation;

/// <summary>
/// One frame of 1,000 animators, each playing a looping clip of four tracks (position x and y,
/// the z angle, the x scale) from its own point in the clip, against a plain loop that keeps
/// the same times and evaluates the same curves and writes the same values to the same kind of
/// objects (the baseline). A frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class AnimatorBenchmarks
{
    public const int Animators = 1_000;
    private const float Frame = 1f / 60;

    private const string Clip = """
        { "clips": [ { "name": "walk", "length": 1, "loop": true, "tracks": [
            { "property": "localPosition.x", "keys": [[0, 0], [0.5, 10], [1, 0]] },
            { "property": "localPosition.y", "keys": [[0, 0], [0.25, 3], [0.75, -3], [1, 0]], "interpolation": "smooth" },
            { "property": "localEulerAngles.z", "keys": [[0, -15], [0.5, 15], [1, -15]] },
            { "property": "localScale.x", "keys": [[0, 1], [0.5, 1.2], [1, 1]] } ] } ] }
        """;

    private World _world = null!;
    private RuntimeAnimatorController _controller = null!;
    private Transform[] _plain = null!;
    private double[] _plainTimes = null!;

    private void MakeWorld()
    {
        EngineLog.ConsoleEnabled = false;
        _world = new World();
        _controller = RuntimeAnimatorController.Parse("walker", Encoding.UTF8.GetBytes(Clip), "walker.anim.json");
    }

    [GlobalSetup(Target = nameof(Animators1000))]
    public void SetupAnimators()
    {
        MakeWorld();
        for (int i = 0; i < Animators; i++)
        {
            var a = new GameObject("walker" + i).AddComponent<Animator>();
            a.runtimeAnimatorController = _controller;
            a.Play("walk", 0, i / (float)Animators);
        }
        _world.Animators.Update(Frame);
    }

    [GlobalSetup(Target = nameof(PlainCurveLoop))]
    public void SetupPlain()
    {
        MakeWorld();
        _plain = new Transform[Animators];
        _plainTimes = new double[Animators];
        for (int i = 0; i < Animators; i++)
        {
            _plain[i] = new GameObject("walker" + i).transform;
            _plainTimes[i] = i / (double)Animators;
        }
    }

    [Benchmark]
    public void Animators1000() => _world.Animators.Update(Frame);

    [Benchmark(Baseline = true)]
    public void PlainCurveLoop()
    {
        var tracks = _controller.animationClips[0].tracks;
        AnimationCurve x = tracks[0].curve, y = tracks[1].curve, angle = tracks[2].curve, scale = tracks[3].curve;
        for (int i = 0; i < _plain.Length; i++)
        {
            double time = _plainTimes[i] += Frame;
            float t = (float)(time % 1.0);
            var tr = _plain[i];
            var p = tr.localPosition;
            tr.localPosition = new Vector3(x.Evaluate(t), y.Evaluate(t), p.Z);
            tr.localRotation = MathUtil.Euler(0, 0, angle.Evaluate(t));
            var s = tr.localScale;
            tr.localScale = new Vector3(scale.Evaluate(t), s.Y, s.Z);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
