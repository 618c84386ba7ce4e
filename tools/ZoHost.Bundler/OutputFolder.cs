namespace ZoHost.Bundler;

/// <summary>
/// Builds into a fresh folder beside the target and puts it in place only when the build is
/// complete, so a failed build leaves the target as it was. A target that exists must be a
/// packaged folder from an earlier build (it has a "files.txt"), so a mistyped path never
/// wipes an unrelated folder.
/// </summary>
internal sealed class OutputFolder : IDisposable
{
    private readonly string _target;

    private OutputFolder(string target, string staging)
    {
        _target = target;
        Staging = staging;
    }

    public string Staging { get; }

    /// <summary>The staging folder for <paramref name="target"/>, or null with the reason in <paramref name="problem"/>.</summary>
    public static OutputFolder? Open(string target, string contentDir, out string? problem)
    {
        target = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        var content = Path.GetFullPath(contentDir).TrimEnd(Path.DirectorySeparatorChar);
        problem = null;
        if (IsInside(target, content) || IsInside(content, target))
            problem = "the output folder must not be the content folder, inside it, or around it";
        else if (File.Exists(target))
            problem = "is a file, not a folder";
        else if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(Path.Combine(target, FileList.Name)))
            problem = $"exists and is not a packaged folder (it has no {FileList.Name}); refusing to replace it";
        if (problem != null) return null;

        var parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, $".{Path.GetFileName(target)}.building-{Guid.NewGuid():N}");
        Directory.CreateDirectory(staging);
        return new OutputFolder(target, staging);
    }

    private static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>Puts the finished staging folder in place of the target.</summary>
    public void Commit()
    {
        string? old = null;
        if (Directory.Exists(_target))
        {
            old = Path.Combine(Path.GetDirectoryName(_target)!, $".{Path.GetFileName(_target)}.old-{Guid.NewGuid():N}");
            Directory.Move(_target, old);
        }
        try { Directory.Move(Staging, _target); }
        catch
        {
            if (old != null) Directory.Move(old, _target);
            throw;
        }
        if (old != null) Directory.Delete(old, recursive: true);
    }

    /// <summary>Removes the staging folder if it was not committed.</summary>
    public void Dispose()
    {
        if (Directory.Exists(Staging)) Directory.Delete(Staging, recursive: true);
    }
}
