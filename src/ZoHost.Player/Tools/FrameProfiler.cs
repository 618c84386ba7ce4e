using System.Diagnostics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost.Player;

/// <summary>
/// Measures every frame while it runs: the engine's phases (from <see cref="World.Timings"/>),
/// the scripts' calls (as the VM's call listener), the render, the draw list's counters, the
/// scripts' heap and collector steps, and the managed bytes the frame allocated. It keeps the
/// last <see cref="History"/> frames and hands each finished frame to a <see cref="ProfileTrace"/>
/// when one is open. Recording allocates nothing.
/// </summary>
public sealed class FrameProfiler : ILuaCallListener
{
    public const int History = 240;
    private const int MaxCalls = 16384;

    private readonly World _world;
    private readonly FrameTimings _timings = new();
    private readonly FrameSample[] _samples = new FrameSample[History];
    // The frames' times again, side by side: the graph reads them all at every redraw, and a
    // sample object apiece would cost it a cache miss each in a frame that has moved them out.
    private readonly float[] _milliseconds = new float[History];
    private readonly string[] _callNames = new string[MaxCalls];
    private readonly long[] _callTimes = new long[MaxCalls];
    private int _calls;
    private int _depth;
    private long _scriptStart, _scriptTicks;
    private long _allocatedAtStart, _lastStart;
    private int _uploadsAtStart;
    private long _uploadBytesAtStart;
    private int _stepsAtStart;
    private bool _open;
    private bool _running;

    public FrameProfiler(World world)
    {
        _world = world;
        for (int i = 0; i < History; i++) _samples[i] = new FrameSample();
    }

    /// <summary>The trace the frames also go to, or null.</summary>
    public ProfileTrace? Trace { get; set; }

    /// <summary>Frames measured so far; the latest is <see cref="Sample"/>(0).</summary>
    public int Count { get; private set; }

    /// <summary>The sample <paramref name="back"/> frames before the latest finished one.</summary>
    public FrameSample Sample(int back) => _samples[Slot(back)];

    /// <summary>What <see cref="Sample"/>(<paramref name="back"/>) took, in milliseconds.</summary>
    public float Milliseconds(int back) => _milliseconds[Slot(back)];

    private int Slot(int back) => ((Count - 1 - back) % History + History) % History;

    /// <summary>Starts or stops measuring: while stopped the engine and the VM are told nothing.</summary>
    public bool Running
    {
        get => _running;
        set
        {
            if (_running == value) return;
            _running = value;
            _world.Timings = value ? _timings : null;
            LuaState.CallListener = value ? this : null;
            _open = false;
        }
    }

    /// <summary>Before the frame's input: the frame's allocation count starts.</summary>
    public void BeginFrame(int uploads, long uploadBytes)
    {
        if (!_running) return;
        if (_open) EndFrame();
        var s = _samples[Count % History];
        s.Start = Stopwatch.GetTimestamp();
        Array.Clear(s.Spans);
        s.DrawCalls = 0;
        _calls = 0;
        _scriptTicks = 0;
        _uploadsAtStart = uploads;
        _uploadBytesAtStart = uploadBytes;
        _stepsAtStart = Lua()?.CollectorSteps ?? 0;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _open = true;
    }

    /// <summary>After the world's frame: its phases and counters.</summary>
    public void EndTick()
    {
        if (!_open) return;
        var s = _samples[Count % History];
        s.Frame = _world.FrameCount;
        // The frame's work starts with the world's frame: a window's wait for the frame's time before it is not work.
        s.Start = _timings.Start;
        s.Interval = _lastStart == 0 ? 0 : (s.Start - _lastStart) / (double)Stopwatch.Frequency;
        _lastStart = s.Start;
        for (int p = 0; p < FrameTimings.PhaseCount; p++)
            s.Spans[p] = _timings.End((FramePhase)p) - _timings.Begin((FramePhase)p);
        s.Spans[FrameSample.ScriptsSpan] = _scriptTicks;
        var list = _world.DrawList;
        s.Batches = list.batches.Count;
        s.Vertices = list.vertexCount;
        var lua = Lua();
        s.LuaBytes = lua?.HeapBytes ?? 0;
        s.CollectorSteps = (lua?.CollectorSteps ?? 0) - _stepsAtStart;
    }

    /// <summary>The render of the frame's picture (the GPU's submit, or the headless picture) took from <paramref name="start"/> to now.</summary>
    public void Rendered(long start, int drawCalls)
    {
        if (!_open) return;
        var s = _samples[Count % History];
        s.Spans[FrameSample.RenderSpan] = Stopwatch.GetTimestamp() - start;
        s.DrawCalls = drawCalls;
    }

    /// <summary>The frame is done (its picture drawn, or none due): it joins the history and the trace.</summary>
    public void EndFrame(int uploads = -1, long uploadBytes = -1)
    {
        if (!_open) return;
        _open = false;
        var s = _samples[Count % History];
        s.End = Stopwatch.GetTimestamp();
        s.AllocatedBytes = GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart;
        s.TextureUploads = uploads < 0 ? 0 : uploads - _uploadsAtStart;
        s.UploadBytes = uploadBytes < 0 ? 0 : uploadBytes - _uploadBytesAtStart;
        _milliseconds[Count % History] = (float)s.Milliseconds;
        Count++;
        Trace?.Write(s, _timings, _callNames, _callTimes, _calls);
    }

    public void Entered(string name)
    {
        long now = Stopwatch.GetTimestamp();
        if (_depth++ == 0) _scriptStart = now;
        Note(name, now);
    }

    public void Left()
    {
        long now = Stopwatch.GetTimestamp();
        if (_depth > 0 && --_depth == 0) _scriptTicks += now - _scriptStart;
        Note(null, now);
    }

    // A null name ends the call opened last.
    private void Note(string? name, long now)
    {
        if (_calls == MaxCalls) return;
        _callNames[_calls] = name!;
        _callTimes[_calls++] = now;
    }

    private static LuaState? Lua() => LuaClient.Instance?.luaState is { IsDisposed: false } s ? s : null;
}
