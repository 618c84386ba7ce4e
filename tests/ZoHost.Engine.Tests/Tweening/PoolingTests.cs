/*
 * Measures that tweens and sequences allocate nothing once their pools are filled. Cycle makes a
 * broad mix of them, kills some and updates the rest until they are done; the test runs it twice
 * to warm up and a third time between two readings of the thread's allocation counter. Whatever
 * the cycle needs from outside, such as delegates, targets and path points, is made beforehand and
 * kept in fields, so that the test's own code adds nothing to the count.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Tweening;

public sealed class PoolingTests : IDisposable
{
    private const float Frame = 0.1f;

    /// <summary>
    /// Field initializers run in the order they are written, so the world exists before _rect and
    /// the constructor make their game objects.
    /// </summary>
    private readonly World _world = new();
    private readonly Box[] _boxes = Enumerable.Range(0, 40).Select(_ => new Box()).ToArray();
    private readonly Transform[] _transforms;
    private readonly RectTransform _rect = new GameObject("Rect", rect: true).GetComponent<RectTransform>()!;
    private readonly Vector3[] _path = { new(10, 0, 0), new(10, 10, 0), new(0, 10, 0) };
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly TweenCallback _callback;
    private readonly TweenCallback<int> _waypoint;
    private float _value;
    private int _calls;

    /// <summary>
    /// These take the box as an argument and capture nothing, so one pair of delegates serves all
    /// 40 boxes.
    /// </summary>
    private static readonly Func<object?, float> Get = o => ((Box)o!).value;
    private static readonly Action<object?, float> Set = (o, v) => ((Box)o!).value = v;

    private sealed class Box
    {
        public float value;
    }

    public PoolingTests()
    {
        _transforms = Enumerable.Range(0, 4).Select(i => new GameObject($"T{i}").transform).ToArray();
        // Lambdas that use instance fields can't stand in field initializers. Kept here, they are
        // allocated once; written inside Cycle, they would be counted.
        _getter = () => _value;
        _setter = v => _value = v;
        _callback = () => _calls++;
        _waypoint = _ => _calls++;
    }

    public void Dispose()
    {
        // The flag is static and outlives the world, so it is put back for the tests that follow.
        Tweens.defaultRecyclable = false;
        _world.Dispose();
    }

    // Every kind of tween and a few sequences, made, run to their end and killed.
    private void Cycle()
    {
        foreach (var box in _boxes)
            Tweens.Value<float, TweenValues.Float>(box, Get, Set, 10, 0.5f).SetEase(Ease.OutBack).SetLoops(2, LoopType.Yoyo).OnComplete(_callback);
        Tweens.To(_getter, _setter, 5, 0.3f).SetDelay(0.2f).SetRelative();
        var t = _transforms;
        t[0].AnimateLocalMove(new Vector3(5, 0, 0), 0.4f);
        t[0].AnimateLocalRotate(new Vector3(0, 0, 90), 0.4f);
        t[1].AnimateLocalPath(_path, 0.5f, PathType.CatmullRom).OnWaypointChange(_waypoint);
        t[2].AnimateShakePosition(0.5f, 2, 10);
        t[3].AnimatePunchScale(new Vector3(1, 1, 0), 0.5f, 10);
        _rect.AnimateJumpAnchorPos(new Vector2(20, 0), 5, 2, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            // One round is 0.2 + 0.1 + 0.2 = 0.5 s, so two loops take 1 s.
            var s = Tweens.Sequence();
            s.AppendCallback(_callback).Append(Tweens.Value<float, TweenValues.Float>(_boxes[i], Get, Set, 3, 0.2f));
            s.Join(t[i].AnimateScale(2, 0.2f)).AppendInterval(0.1f).Append(Tweens.To(_getter, _setter, 1, 0.2f)).SetLoops(2);
        }
        // Two ways to end a tween early: through the tween itself, and through the object it was
        // made on.
        Tweens.Value<float, TweenValues.Float>(_boxes[0], Get, Set, 1, 1).Kill();
        t[3].AnimateLocalMove(Vector3.One, 1);
        Tweens.Kill(t[3]);
        // 12 updates of 0.1 s make 1.2 s, longer than the 1 s of the longest items. The tweens are
        // updated directly, which keeps the rest of a world's frame out of the measurement.
        for (int i = 0; i < 12; i++) _world.Tweens.Update(UpdateType.Normal, Frame, Frame);
    }

    [Fact]
    public void Warm_pools_make_run_and_kill_tweens_and_sequences_without_allocating()
    {
        // Must be set before the first cycle, or the tweens made there would not be kept for
        // reuse.
        Tweens.defaultRecyclable = true;
        Cycle();
        Cycle();
        // A tween still playing would not be back in its pool, and the measured cycle would start
        // from a pool that is short.
        Assert.Equal(0, _world.Tweens.playingCount);
        int calls = _calls;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        // Taken before the asserts, so that nothing they allocate is counted.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, _world.Tweens.playingCount);
        // Shows that the measured cycle really ran callbacks and did not pass by doing nothing.
        Assert.True(_calls > calls);
        Assert.Equal(0, allocated);
    }
}
