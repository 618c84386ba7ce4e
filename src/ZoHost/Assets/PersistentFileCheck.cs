namespace ZoHost;

/// <summary>
/// The start-up check of the persistent copies against the persistent file list. One stat per
/// listed file, so a start with nothing damaged costs next to nothing. A file is damaged when it
/// is missing, or when it is a bundle (under "data/" or the script folder) that is not of its
/// listed size and is cut off (its zip directory is not at its end). A whole bundle of another
/// size, and any other file of another size, is a newer copy the scripts placed, and wins.
/// </summary>
internal static class PersistentFileCheck
{
    // A zip file ends with its directory's end record: a signature, 18 bytes and a comment of at most 65,535.
    private const int EndRecordSize = 22;
    private static readonly byte[] EndRecordSignature = { 0x50, 0x4B, 0x05, 0x06 };

    /// <summary>
    /// The listed files under <paramref name="root"/> that are damaged, and those that exist but
    /// whose entry lists no size (<c>unsized</c>, for the caller to measure against the package).
    /// Entries that leave the folder are left out.
    /// </summary>
    public static (List<FileListEntry> damaged, List<FileListEntry> unsized) Run(string root, List<FileListEntry> entries)
    {
        var damaged = new List<FileListEntry>();
        var unsized = new List<FileListEntry>();
        foreach (var e in entries)
        {
            if (!FileList.StaysInside(e.path)) continue;
            var file = new FileInfo(Path.Combine(root, e.path));
            if (!file.Exists) damaged.Add(e);
            else if (e.size is not { } size) unsized.Add(e);
            else if (file.Length != size && IsCutOffBundle(e.path, file)) damaged.Add(e);
        }
        return (damaged, unsized);
    }

    /// <summary>Whether <paramref name="file"/>, listed as <paramref name="path"/>, is a bundle without its end.</summary>
    public static bool IsCutOffBundle(string path, FileInfo file)
    {
        if (!path.StartsWith("data/", StringComparison.Ordinal) && !path.StartsWith(LuaConst.osDir + "/", StringComparison.Ordinal)) return false;
        if (file.Length < EndRecordSize) return true;
        using var stream = file.OpenRead();
        var tail = new byte[(int)Math.Min(file.Length, EndRecordSize + ushort.MaxValue)];
        stream.Seek(-tail.Length, SeekOrigin.End);
        stream.ReadExactly(tail);
        int at = tail.AsSpan().LastIndexOf(EndRecordSignature);
        return at < 0 || tail.Length - at < EndRecordSize;
    }
}
