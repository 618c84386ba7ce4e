using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// Input recorded in the window (F11 starts and stops it) into the next free
/// "input-NNNN.json" of the persistent data folder, in the format <c>--input</c> replays.
/// </summary>
public sealed class InputRecording
{
    private readonly List<InputEvent> _events;
    private readonly int _firstFrame;

    private InputRecording(string path, List<InputEvent> start, int frame)
    {
        Path = path;
        _events = start;
        _firstFrame = frame;
    }

    public string Path { get; }

    /// <summary>Starts at <paramref name="frame"/> with the events that build the input's state at that moment.</summary>
    public static InputRecording Start(string folder, InputFeed feed, int frame)
    {
        var recording = new InputRecording(NumberedFile.Next(folder, "input", ".json"), feed.StateEvents(frame), frame);
        EngineLog.Info($"recording input into {recording.Path} from frame {frame}; F11 stops");
        return recording;
    }

    public void Add(IEnumerable<InputEvent> events) => _events.AddRange(events);

    /// <summary>Writes the file after frame <paramref name="lastFrame"/>; a failure is logged.</summary>
    public void Stop(int lastFrame)
    {
        try
        {
            InputFile.Write(Path, _events);
            EngineLog.Info($"input of frames {_firstFrame} to {lastFrame} written to {Path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the input recording could not be written to {Path}: {e.Message}");
        }
    }
}
