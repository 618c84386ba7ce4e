using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>One frame as the profiler measured it; the profiler keeps a ring of them and writes over the oldest.</summary>
public sealed class FrameSample
{
    /// <summary>The engine's phases, then the scripts' share of them, then the render.</summary>
    public static readonly int SpanCount = FrameTimings.PhaseCount + 2;

    public static readonly int ScriptsSpan = FrameTimings.PhaseCount, RenderSpan = FrameTimings.PhaseCount + 1;

    public int Frame;
    /// <summary>Stopwatch timestamps: when the world's frame started, and when the frame ended (after the render).</summary>
    public long Start, End;
    /// <summary>Seconds from the previous world frame's start to this one's.</summary>
    public double Interval;
    /// <summary>Stopwatch ticks of each span.</summary>
    public readonly long[] Spans = new long[SpanCount];
    public int Batches, DrawCalls, Vertices, TextureUploads;
    public long UploadBytes, LuaBytes, AllocatedBytes;
    public int CollectorSteps;

    private static readonly double MillisecondsPerTick = 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public double Milliseconds => (End - Start) * MillisecondsPerTick;
}
