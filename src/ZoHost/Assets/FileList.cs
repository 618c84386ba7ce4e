namespace ZoHost;

/// <summary>
/// The packaged file list "files.txt": one entry per line ("path|…"), lines split on a line
/// feed; a line without "|" is not an entry. The unpacking copies by the first field (the path);
/// the check of the persistent files also reads the digest and size the content builder writes.
/// </summary>
internal static class FileList
{
    /// <summary>Every entry, in list order.</summary>
    public static List<FileListEntry> Entries(string text)
    {
        var entries = new List<FileListEntry>();
        for (int start = 0; start < text.Length;)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            var line = text.AsSpan(start, end - start);
            int bar = line.IndexOf('|');
            if (bar >= 0) entries.Add(new FileListEntry(line[..bar].ToString(), line[(bar + 1)..].TrimEnd('\r').ToString()));
            start = end + 1;
        }
        return entries;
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
