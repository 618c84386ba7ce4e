using System.Diagnostics;
using System.Text.Json;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// Writes every measured frame to a file as Chrome trace-event JSON (it opens in Perfetto and
/// chrome://tracing): a "frame N" span, inside it one span per engine phase and the render,
/// and each call into the scripts by its beat's name or where its function is defined, with
/// counters of the draw list, the scripts' heap and the frame's allocations. Times are
/// microseconds from the trace's start.
/// </summary>
public sealed class ProfileTrace : IDisposable
{
    private static readonly string[] PhaseNames = Enum.GetNames<FramePhase>();

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;
    private readonly long _origin = Stopwatch.GetTimestamp();
    private readonly string?[] _open = new string?[256];
    private int _frames;

    /// <summary>Creates (or replaces) <paramref name="path"/>; throws <see cref="IOException"/> when it cannot be written.</summary>
    public ProfileTrace(string path)
    {
        Path = path;
        try { _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the profile trace {path} cannot be written: {e.Message}", e);
        }
        _json = new Utf8JsonWriter(_file);
        _json.WriteStartObject();
        _json.WriteString("displayTimeUnit", "ms");
        _json.WriteStartArray("traceEvents");
        Meta("process_name", "ZoHost.Player");
        Meta("thread_name", "main");
    }

    public string Path { get; }

    /// <summary>One frame: its spans, then its script calls (<paramref name="names"/>[i] null ends the call opened last).</summary>
    public void Write(FrameSample s, FrameTimings timings, string[] names, long[] times, int calls)
    {
        Span($"frame {s.Frame}", s.Start, s.End, "frame");
        for (int p = 0; p < PhaseNames.Length; p++)
        {
            long begin = timings.Begin((FramePhase)p), end = timings.End((FramePhase)p);
            if (end > begin) Span(PhaseNames[p], begin, end, "phase");
        }
        long render = s.Spans[FrameSample.RenderSpan];
        if (render > 0) Span("Render", s.End - render, s.End, "phase");
        int depth = 0;
        for (int i = 0; i < calls; i++)
        {
            if (names[i] != null)
            {
                if (depth < _open.Length) _open[depth] = names[i];
                depth++;
                Event(names[i], "B", times[i]);
            }
            else if (depth > 0)
            {
                depth--;
                Event(depth < _open.Length ? _open[depth]! : "call", "E", times[i]);
            }
        }
        // Calls the frame's record had no room to see end close with the frame.
        while (depth > 0)
        {
            depth--;
            Event(depth < _open.Length ? _open[depth]! : "call", "E", s.End);
        }
        _json.WriteStartObject();
        _json.WriteString("name", "counters");
        _json.WriteString("ph", "C");
        _json.WriteNumber("ts", Micro(s.End));
        _json.WriteNumber("pid", 1);
        _json.WriteStartObject("args");
        _json.WriteNumber("batches", s.Batches);
        _json.WriteNumber("vertices", s.Vertices);
        _json.WriteNumber("luaBytes", s.LuaBytes);
        _json.WriteNumber("allocatedBytes", s.AllocatedBytes);
        _json.WriteEndObject();
        _json.WriteEndObject();
        if (++_frames % 60 == 0) _json.Flush();
    }

    private void Span(string name, long begin, long end, string category)
    {
        _json.WriteStartObject();
        _json.WriteString("name", name);
        _json.WriteString("cat", category);
        _json.WriteString("ph", "X");
        _json.WriteNumber("ts", Micro(begin));
        _json.WriteNumber("dur", Math.Round((end - begin) * 1e6 / Stopwatch.Frequency, 3));
        _json.WriteNumber("pid", 1);
        _json.WriteNumber("tid", 1);
        _json.WriteEndObject();
    }

    private void Event(string name, string phase, long at)
    {
        _json.WriteStartObject();
        _json.WriteString("name", name);
        _json.WriteString("cat", "script");
        _json.WriteString("ph", phase);
        _json.WriteNumber("ts", Micro(at));
        _json.WriteNumber("pid", 1);
        _json.WriteNumber("tid", 1);
        _json.WriteEndObject();
    }

    private void Meta(string what, string name)
    {
        _json.WriteStartObject();
        _json.WriteString("name", what);
        _json.WriteString("ph", "M");
        _json.WriteNumber("pid", 1);
        _json.WriteNumber("tid", 1);
        _json.WriteStartObject("args");
        _json.WriteString("name", name);
        _json.WriteEndObject();
        _json.WriteEndObject();
    }

    private double Micro(long at) => Math.Round((at - _origin) * 1e6 / Stopwatch.Frequency, 3);

    /// <summary>Closes the JSON and the file.</summary>
    public void Dispose()
    {
        _json.WriteEndArray();
        _json.WriteEndObject();
        _json.Dispose();
        _file.Dispose();
        EngineLog.Info($"profile trace of {_frames} frames written to {Path}");
    }
}
