using BenchmarkDotNet.Attributes;

namespace ZoHost.Benchmarks.UI;

/// <summary>
/// Hiding every second row of a shop's list (<see cref="ShopList"/>) with SetActive(false),
/// and showing them again, each with the frame that follows. Per row, hiding should cost about
/// what showing costs, and the same at any length of the list: compare Rows = 1,000 with 5,000.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class ShopListActivationBenchmarks
{
    [Params(1000, 5000)]
    public int Rows;

    private ShopList _list = null!;

    [GlobalSetup]
    public void Setup() => _list = new ShopList(Rows);

    [GlobalCleanup]
    public void Cleanup() => _list.Dispose();

    private void SetHalf(bool active)
    {
        for (int i = 0; i < _list.rows.Length; i += 2) _list.rows[i].SetActive(active);
        _list.world.Tick(1f / 60);
    }

    [IterationSetup(Target = nameof(HideHalf))]
    public void ShowAll() => SetHalf(true);

    [IterationSetup(Target = nameof(ShowHalf))]
    public void HideFirst() => SetHalf(false);

    [Benchmark(Baseline = true)]
    public void ShowHalf() => SetHalf(true);

    [Benchmark]
    public void HideHalf() => SetHalf(false);
}
