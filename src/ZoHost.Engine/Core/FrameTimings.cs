using System.Diagnostics;

namespace ZoHost.Engine;

/// <summary>
/// Where a frame's time went: <see cref="World.Tick"/> stamps the clock when it starts and at
/// the end of every <see cref="FramePhase"/>. Set on <see cref="World.Timings"/> only while a
/// tool reads it; stamping allocates nothing.
/// </summary>
public sealed class FrameTimings
{
    public static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly long[] _ends = new long[PhaseCount];

    /// <summary>The <see cref="Stopwatch"/> timestamp at which the last frame started.</summary>
    public long Start { get; private set; }

    /// <summary>The timestamp at which <paramref name="phase"/> of the last frame ended.</summary>
    public long End(FramePhase phase) => _ends[(int)phase];

    /// <summary>The timestamp at which <paramref name="phase"/> of the last frame began.</summary>
    public long Begin(FramePhase phase) => phase == 0 ? Start : _ends[(int)phase - 1];

    internal void StartFrame() => Start = Stopwatch.GetTimestamp();

    internal void Mark(FramePhase phase) => _ends[(int)phase] = Stopwatch.GetTimestamp();
}
