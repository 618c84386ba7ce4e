using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The screenshot the command line asked for: frame N of the run, or its last frame when no
/// number was given. Written once, as PNG.
/// </summary>
public sealed class ScreenshotSchedule
{
    private readonly string? _path;
    private readonly int? _frame;

    public ScreenshotSchedule(string? path, int? frame)
    {
        _path = path;
        _frame = frame;
    }

    public bool Done { get; private set; }

    /// <summary>Whether the frame just run (<paramref name="framesRun"/> so far) is the one to keep.</summary>
    public bool IsDue(int framesRun, bool lastFrame) =>
        _path != null && !Done && (_frame == null ? lastFrame : framesRun == _frame);

    /// <summary>Writes <paramref name="picture"/> as the screenshot of frame <paramref name="frame"/>; failures are logged.</summary>
    public void Save(Picture picture, int frame)
    {
        Done = true;
        if (Write(picture, _path!)) EngineLog.Info($"screenshot of frame {frame} written to {_path}");
    }

    /// <summary>Says so when the run ended before the frame to keep.</summary>
    public void Finish(int framesRun)
    {
        if (_path != null && !Done)
            EngineLog.Warning($"no screenshot written to {_path}: the run ended after {framesRun} frames, before frame {_frame}");
    }

    /// <summary>Writes a picture as PNG; false (and logged) when the file cannot be written.</summary>
    public static bool Write(Picture picture, string path)
    {
        try
        {
            picture.SavePng(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"the screenshot could not be written to {path}: {e.Message}");
            return false;
        }
    }
}
