/*
 * Runs path, jump, punch and shake tweens on the local position of a transform and checks where it
 * is at chosen moments. Each test makes its object, starts one tween on it and ticks the world in
 * steps picked so that frames land on the interesting times, such as a waypoint or the top of a
 * hop. Positions are sampled after the ticks, or inside a waypoint callback while the tween runs.
 */
using System.Numerics;

namespace ZoHost.Engine.Tests.Tweening;

public sealed class PathJumpShakeTweenTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private void Run(int frames, float dt = 0.25f)
    {
        for (int i = 0; i < frames; i++) _world.Tick(dt);
    }

    [Fact]
    public void A_linear_path_moves_at_an_even_speed_and_reports_each_waypoint()
    {
        var t = new GameObject("P").transform;
        var reached = new List<int>();
        // Legs of 10 and 30 units: a quarter of the time is the end of the first leg.
        t.AnimateLocalPath(new[] { new Vector3(10, 0, 0), new Vector3(10, 30, 0) }, 1).SetEase(Ease.Linear).OnWaypointChange(i => reached.Add(i));
        var seen = new List<Vector3>();
        // The path is 40 units long and takes 1 s, so a frame covers 10: the first ends on the
        // first waypoint, the second is 10 up the second leg. Index 0 is reported for the start,
        // which is why two points give three reports.
        for (int i = 0; i < 4; i++) { _world.Tick(0.25f); seen.Add(t.localPosition); }
        Assert.Equal(new Vector3(10, 0, 0), seen[0]);
        Assert.Equal(new Vector3(10, 10, 0), seen[1]);
        Assert.Equal(new Vector3(10, 30, 0), seen[3]);
        Assert.Equal(new[] { 0, 1, 2 }, reached);
    }

    [Fact]
    public void A_catmull_rom_path_passes_through_its_waypoints()
    {
        var t = new GameObject("P").transform;
        var points = new[] { new Vector3(100, 0, 0), new Vector3(100, 100, 0), new Vector3(0, 100, 0) };
        var path = t.AnimateLocalPath(points, 3, PathType.CatmullRom, PathMode.TopDown2D, 10).SetEase(Ease.Linear);
        var hits = new List<Vector3>();
        path.OnWaypointChange(i => hits.Add(t.localPosition));
        // A frame of no length starts the tween at its start point before time moves on.
        Run(1, 0);
        // 305 frames of 0.01 s make 3.05 s, a little more than the 3 s of the path, so summed
        // rounding can't leave it short of its end.
        for (int i = 0; i < 305; i++) _world.Tick(0.01f);
        Assert.True(Vector3.Distance(new Vector3(0, 100, 0), t.localPosition) < 1e-3f);
        Assert.True(hits.Count == 4, $"{hits.Count} waypoints reported: {string.Join(" ", hits)}");
        // A waypoint is reported on the frame that passes it, so the object may already be beyond
        // it. The path is at least 300 units in 3 s, thus a unit or more per frame, and the
        // tolerance leaves room for that. The report at index 0 is the start and is not compared.
        for (int i = 1; i < 4; i++) Assert.True(Vector3.Distance(points[i - 1], hits[i]) < 2.5f, $"waypoint {i} reached at {hits[i]}");
    }

    [Fact]
    public void A_jump_lands_at_its_end_after_its_hops_and_peaks_in_between()
    {
        var t = new GameObject("J").transform;
        t.AnimateLocalJump(new Vector3(100, 0, 0), 50, 2, 1).SetEase(Ease.Linear);
        var ys = new List<float>();
        // Two hops in 1 s take four frames each: indices 1 and 5 are the tops, at 0.25 s and 0.75
        // s, and index 3 is the landing at 0.5 s.
        for (int i = 0; i < 8; i++) { _world.Tick(0.125f); ys.Add(t.localPosition.Y); }
        Assert.Equal(50f, ys[0 + 1], 3); // the middle of the first hop
        Assert.Equal(0f, ys[3], 3);      // between the hops
        Assert.Equal(50f, ys[5], 3);
        Assert.Equal(new Vector3(100, 0, 0), t.localPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Shakes_and_punches_move_the_value_and_end_where_they_started(bool punch)
    {
        var t = new GameObject("S").transform;
        // A start away from zero tells a return to the start apart from a reset to the origin.
        t.localPosition = new Vector3(5, 6, 7);
        if (punch) t.AnimatePunchPosition(new Vector3(20, 0, 0), 1, 4, 0.5f);
        else t.AnimateShakePosition(1, 10, 20, 90);
        var moved = false;
        for (int i = 0; i < 20; i++)
        {
            _world.Tick(0.05f);
            if (Vector3.Distance(t.localPosition, new Vector3(5, 6, 7)) > 1) moved = true;
        }
        Assert.True(moved);
        Assert.Equal(new Vector3(5, 6, 7), t.localPosition);
    }

    [Fact]
    public void Shakes_repeat_exactly_in_a_new_world()
    {
        Vector3 Once()
        {
            using var w = new World();
            var t = new GameObject("S").transform;
            t.AnimateShakePosition(1, 10, 10, 90);
            // At 0.3 s the shake of 1 s is still under way, so the two runs are compared in
            // mid-shake and not at rest, where they would agree anyway.
            w.Tick(0.3f);
            return t.localPosition;
        }
        Assert.Equal(Once(), Once());
    }
}
