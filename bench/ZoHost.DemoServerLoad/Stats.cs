namespace ZoHost.DemoServerLoad;

/// <summary>Delivery times and faults, gathered from every player's receive loop.</summary>
public sealed class Stats
{
    private readonly List<double> _latencies = new();
    private readonly List<string> _faults = new();

    public void Latency(double ms)
    {
        lock (_latencies) _latencies.Add(ms);
    }

    public void Fault(string what)
    {
        lock (_faults) if (_faults.Count < 20) _faults.Add(what);
    }

    public IReadOnlyList<string> Faults
    {
        get { lock (_faults) return _faults.ToList(); }
    }

    public int Count
    {
        get { lock (_latencies) return _latencies.Count; }
    }

    /// <summary>The delivery time under which <paramref name="fraction"/> of the lines arrived.</summary>
    public double Percentile(double fraction)
    {
        double[] sorted;
        lock (_latencies) sorted = _latencies.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(fraction * sorted.Length))];
    }
}
