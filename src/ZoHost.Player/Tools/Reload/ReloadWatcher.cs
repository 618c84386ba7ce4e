using System.Diagnostics;

namespace ZoHost.Player;

/// <summary>
/// Watches a folder tree for saved files. The watcher's own thread only records what changed
/// and when; the frame loop takes the changes between frames, once the folder has been quiet
/// for <see cref="Quiet"/> (an editor's save is often several writes, or a write and a rename).
/// </summary>
public sealed class ReloadWatcher : IDisposable
{
    /// <summary>How long no further change must come before the changes are handed out.</summary>
    public static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(150);

    private readonly FileSystemWatcher _watcher;
    private readonly object _gate = new();
    // Changed files, and whether their first event since the last take created them.
    private readonly SortedDictionary<string, bool> _changed = new(StringComparer.Ordinal);
    private long _lastChange;

    public ReloadWatcher(string folder)
    {
        Folder = folder;
        _watcher = new FileSystemWatcher(folder)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += (_, e) => Record(e.FullPath, created: false);
        _watcher.Created += (_, e) => Record(e.FullPath, created: true);
        _watcher.Deleted += (_, e) => Record(e.FullPath, created: false);
        _watcher.Renamed += (_, e) => { Record(e.OldFullPath, created: false); Record(e.FullPath, created: true); };
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The watched folder, as a full path.</summary>
    public string Folder { get; }

    private void Record(string path, bool created)
    {
        var relative = Path.GetRelativePath(Folder, path).Replace('\\', '/');
        // Hidden files and editors' backup and swap files are no part of the game.
        var name = Path.GetFileName(relative);
        if (relative.Split('/').Any(part => part.StartsWith('.')) || name.EndsWith('~') || name.EndsWith(".swp", StringComparison.Ordinal)) return;
        // A folder's own event adds nothing to the events of the files inside it.
        if (Directory.Exists(path)) return;
        lock (_gate)
        {
            _changed.TryAdd(relative, created);
            _lastChange = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>The files changed (relative, "/" separated, ordinal order) once the folder has been quiet; empty otherwise.</summary>
    public IReadOnlyList<string> TakeSettled()
    {
        lock (_gate)
        {
            if (_changed.Count == 0 || Stopwatch.GetElapsedTime(_lastChange) < Quiet) return Array.Empty<string>();
            // A file made and gone again between two takes (an editor's temporary copy) changed nothing.
            var changes = _changed.Where(c => !c.Value || File.Exists(Path.Combine(Folder, c.Key))).Select(c => c.Key).ToArray();
            _changed.Clear();
            return changes;
        }
    }

    public void Dispose() => _watcher.Dispose();
}
