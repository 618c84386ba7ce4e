using System.Numerics;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// Frames of a shop's list of <see cref="Rows"/> rows (icon, name, price, badge) in a masked
/// scroll view showing about 12 (<see cref="ShopList"/>). Baseline: the full frame, every mesh
/// rebuilt, the canvas walked, the batch plan made and the draw list filled again. Against it:
/// one badge in view turning, the content scrolled by a fixed step, and nothing changed. The
/// cost of the changing frames should follow what changed and what is seen, not the rows
/// hidden by the mask, and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class ShopListBenchmarks
{
    [Params(500, 5000)]
    public int Rows;

    private ShopList _list = null!;
    private float _angle;
    private float _scrolled;
    private float _step = 7;

    [GlobalSetup]
    public void Setup() => _list = new ShopList(Rows);

    [GlobalCleanup]
    public void Cleanup() => _list.Dispose();

    [Benchmark(Baseline = true)]
    public void FullFrame()
    {
        foreach (var g in _list.graphics) g.SetVerticesDirty();
        _list.WalkAgain();
        _list.world.Tick(1f / 60);
    }

    /// <summary>The badge of the third row, in view, turns a little.</summary>
    [Benchmark]
    public void OneBadgeTurns()
    {
        _angle = (_angle + 3) % 360;
        _list.badges[2].rectTransform!.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _angle * MathF.PI / 180);
        _list.world.Tick(1f / 60);
    }

    /// <summary>The content moves 7 units a frame, down through 40 rows and back.</summary>
    [Benchmark]
    public void ScrollByAStep()
    {
        if (_scrolled + _step > 40 * (ShopList.RowHeight + ShopList.Spacing) || _scrolled + _step < 0) _step = -_step;
        _scrolled += _step;
        _list.content.anchoredPosition = new Vector2(0, _scrolled);
        _list.world.Tick(1f / 60);
    }

    [Benchmark]
    public void NothingChanged() => _list.world.Tick(1f / 60);
}
