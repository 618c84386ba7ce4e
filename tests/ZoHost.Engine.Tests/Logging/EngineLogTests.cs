/*
 * Checks that EngineLog delivers messages to captures and to a log file, including under parallel
 * writers. The log's file and console switch are static, so the constructor-time fields remember
 * the console setting and Dispose restores it after closing the file. Each test writes into its
 * own temporary folder.
 */
namespace ZoHost.Engine.Tests.Core;

public sealed class EngineLogTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zohost-log-").FullName;
    private readonly bool _console = EngineLog.ConsoleEnabled;

    public void Dispose()
    {
        // The file is closed first so that the folder holding it can be deleted, even when a test
        // failed before closing it.
        EngineLog.CloseFile();
        EngineLog.ConsoleEnabled = _console;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void CaptureSeesEachLevelUntilDisposed()
    {
        var capture = EngineLog.Capture();
        EngineLog.Info("one");
        EngineLog.Warning("two");
        // A null message is recorded as the text "Null".
        EngineLog.Error(null);
        capture.Dispose();
        EngineLog.Info("after");

        Assert.Equal(new[] { (LogLevel.Info, "one"), (LogLevel.Warning, "two"), (LogLevel.Error, "Null") },
            capture.Entries.Select(e => (e.Level, e.Message)));
    }

    [Fact]
    public void LinesFromManyThreadsAllReachTheFileWhole()
    {
        EngineLog.ConsoleEnabled = false;
        // The "sub" folder does not exist yet, so OpenFile has to create it.
        var path = Path.Combine(_folder, "sub", "engine.log");
        EngineLog.OpenFile(path);
        using var capture = EngineLog.Capture();
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 200; i++) EngineLog.Warning($"thread {t} line {i}");
        });
        EngineLog.CloseFile();

        var lines = File.ReadAllLines(path);
        // Eight threads write 200 lines each, 1600 in all. The count shows none were lost, the
        // distinct count that none were doubled, and the pattern that none were mixed together.
        Assert.Equal(1600, lines.Length);
        Assert.Equal(1600, lines.Distinct().Count());
        Assert.All(lines, l => Assert.Matches(@"^\[WARN \] thread \d line \d+$", l));
        Assert.Equal(1600, capture.Entries.Count);
    }

    [Fact]
    public void OpeningTheFileAgainStartsItAfresh()
    {
        EngineLog.ConsoleEnabled = false;
        var path = Path.Combine(_folder, "engine.log");
        EngineLog.OpenFile(path);
        EngineLog.Info("first run");
        // Opened again without closing first: the earlier content is discarded.
        EngineLog.OpenFile(path);
        EngineLog.Info("second run");
        EngineLog.CloseFile();
        EngineLog.Info("not written");

        Assert.Equal(new[] { "[INFO ] second run" }, File.ReadAllLines(path));
    }
}
