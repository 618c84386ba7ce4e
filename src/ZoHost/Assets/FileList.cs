namespace ZoHost;

/// <summary>
/// The packaged file list "files.txt": one entry per line ("path|…"), lines split on a line
/// feed; a line without "|" is not an entry. Only the first field (the path) matters here.
/// </summary>
internal static class FileList
{
    /// <summary>The first field of every entry, in list order.</summary>
    public static List<string> Paths(string text)
    {
        var paths = new List<string>();
        foreach (var line in text.Split('\n'))
        {
            var fields = line.Split('|');
            if (fields.Length >= 2) paths.Add(fields[0]);
        }
        return paths;
    }

    /// <summary>
    /// Whether a listed path stays inside the folder it is resolved against: relative, no ".."
    /// step, no drive letter (no ":" at all, which on Windows also names a file's side stream).
    /// Either separator counts, whatever the platform.
    /// </summary>
    public static bool StaysInside(string path)
    {
        if (path.Length == 0 || path.Contains(':')) return false;
        if (path[0] == '/' || path[0] == '\\' || Path.IsPathRooted(path)) return false;
        foreach (var step in path.Split('/', '\\'))
            if (step == "..") return false;
        return true;
    }
}
