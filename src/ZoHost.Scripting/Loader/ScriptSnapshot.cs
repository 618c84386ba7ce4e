namespace ZoHost.Scripting;

/// <summary>
/// The Lua files of a folder, read once when a VM starts: every script that VM runs or requires
/// later comes from this copy, so a file saved while the game runs never reaches the running
/// scripts half written or beside older files; the next start reads the folder again.
/// </summary>
public sealed class ScriptSnapshot
{
    private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);

    public ScriptSnapshot(string folder)
    {
        Folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        foreach (var file in Directory.EnumerateFiles(Folder, "*.lua", SearchOption.AllDirectories))
        {
            var bytes = File.ReadAllBytes(file);
            // The VM loads the text as it is; a byte-order mark would be a syntax error there.
            if (bytes.AsSpan().StartsWith(System.Text.Encoding.UTF8.Preamble)) bytes = bytes[3..];
            _files[Path.GetRelativePath(Folder, file).Replace('\\', '/')] = bytes;
        }
    }

    /// <summary>The folder read, as a full path.</summary>
    public string Folder { get; }

    /// <summary>The bytes of <paramref name="scriptPath"/> ("Logic/UI/Login" or "Logic/UI/Login.lua"), or null when the folder had no such file.</summary>
    public byte[]? Read(string scriptPath)
    {
        var path = scriptPath.Replace('\\', '/');
        if (!path.EndsWith(".lua", StringComparison.Ordinal)) path += ".lua";
        return _files.GetValueOrDefault(path);
    }
}
