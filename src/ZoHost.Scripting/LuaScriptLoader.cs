namespace ZoHost.Scripting;

/// <summary>
/// Reads game scripts out of script bundles registered by name. A script path maps to a
/// bundle and asset by the naming rule (<see cref="Locate"/>); the bytes are unscrambled with
/// <see cref="Decrypt"/>. There is no fallback to loose files unless <see cref="zip"/> is off,
/// in which case only <see cref="SearchFolders"/> are read.
/// </summary>
public sealed class LuaScriptLoader : IDisposable
{
    private static LuaScriptLoader? _instance;
    private readonly Dictionary<string, IScriptBundle?> _bundles = new(StringComparer.Ordinal);

    /// <summary>The process-wide loader, created on first use; disposing it clears this.</summary>
    public static LuaScriptLoader Instance => _instance ??= new LuaScriptLoader();

    /// <summary>Unscrambles the bytes of a script or text asset (the host passes Util.Decrypt with the script key).</summary>
    public Func<byte[], byte[]>? Decrypt { get; set; }

    /// <summary>True (the default): scripts come from bundles only. False: from <see cref="SearchFolders"/> only.</summary>
    public bool zip { get; set; } = true;

    public List<string> SearchFolders { get; } = new();

    /// <summary>With <see cref="zip"/> off: the scripts come from this copy of a folder instead of <see cref="SearchFolders"/>.</summary>
    public ScriptSnapshot? Snapshot { get; set; }

    /// <summary>Registers a bundle under its file name without folder and extension ("lua/lua_logic_ui.bundle" → "lua_logic_ui").</summary>
    public void AddBundle(string name, IScriptBundle? bundle)
    {
        var key = Path.GetFileNameWithoutExtension(name.Replace('\\', '/').Split('/')[^1]);
        if (_bundles.TryGetValue(key, out var old) && old != null && !ReferenceEquals(old, bundle)) old.Unload();
        _bundles[key] = bundle;
    }

    public bool HasBundle(string name) => _bundles.ContainsKey(name);

    public IReadOnlyCollection<string> BundleNames => _bundles.Keys;

    /// <summary>
    /// The naming rule: "Main.lua" → ("lua", "Main.lua.bytes"); "Logic/UI/Login.lua" →
    /// ("lua_logic_ui", "Login.lua.bytes"). ".lua" is added to the file name when missing.
    /// </summary>
    public static (string Bundle, string Asset) Locate(string scriptPath)
    {
        var path = scriptPath.Replace('\\', '/');
        int last = path.LastIndexOf('/');
        var file = last >= 0 ? path[(last + 1)..] : path;
        if (!file.EndsWith(".lua", StringComparison.Ordinal)) file += ".lua";
        var asset = file + ".bytes";
        if (path.IndexOf('/', 1) < 0) return ("lua", asset);
        return ("lua_" + path[..last].ToLowerInvariant().Replace('/', '_'), asset);
    }

    /// <summary>The unscrambled bytes of a script; throws <see cref="FileNotFoundException"/> naming the script and the bundle looked in.</summary>
    public byte[] ReadScript(string scriptPath) =>
        TryReadScript(scriptPath, out var bytes, out var problem) ? bytes! : throw new FileNotFoundException(problem, scriptPath);

    public bool TryReadScript(string scriptPath, out byte[]? bytes, out string problem)
    {
        bytes = null;
        if (!zip) return TryReadLoose(scriptPath, out bytes, out problem);
        var (bundleName, asset) = Locate(scriptPath);
        if (!_bundles.TryGetValue(bundleName, out var bundle) || bundle == null)
        {
            problem = $"script '{scriptPath}' not found: no script bundle '{bundleName}' is registered";
            return false;
        }
        var raw = bundle.LoadAssetBytes(asset);
        if (raw == null)
        {
            problem = $"script '{scriptPath}' not found: script bundle '{bundleName}' has no asset '{asset}'";
            return false;
        }
        bytes = Decrypt != null ? Decrypt(raw) : raw;
        problem = "";
        return true;
    }

    private bool TryReadLoose(string scriptPath, out byte[]? bytes, out string problem)
    {
        if (Snapshot != null)
        {
            bytes = Snapshot.Read(scriptPath);
            problem = bytes == null ? $"script '{scriptPath}' not found in {Snapshot.Folder}" : "";
            return bytes != null;
        }
        var file = scriptPath.EndsWith(".lua", StringComparison.Ordinal) ? scriptPath : scriptPath + ".lua";
        foreach (var folder in SearchFolders)
        {
            var full = Path.GetFullPath(Path.Combine(folder, file));
            // Script names never leave their search folder.
            if (!full.StartsWith(Path.GetFullPath(folder).TrimEnd('/') + "/", StringComparison.Ordinal)) continue;
            if (File.Exists(full))
            {
                bytes = File.ReadAllBytes(full);
                problem = "";
                return true;
            }
        }
        bytes = null;
        problem = $"script '{scriptPath}' not found in the search folders {string.Join(", ", SearchFolders)}";
        return false;
    }

    /// <summary>
    /// The text asset <paramref name="assetName"/> of the bundle registered as <paramref name="name"/>,
    /// unscrambled and decoded as UTF-8; "" when the entry holds no bundle or the asset is
    /// missing. An unregistered name is an error.
    /// </summary>
    public string GetText(string name, string assetName)
    {
        if (!_bundles.TryGetValue(name, out var bundle))
            throw new KeyNotFoundException($"GetText: no script bundle '{name}' is registered");
        var raw = bundle?.LoadAssetBytes(assetName);
        if (raw == null) return "";
        return System.Text.Encoding.UTF8.GetString(Decrypt != null ? Decrypt(raw) : raw);
    }

    /// <summary>Unloads every registered bundle; the next <see cref="Instance"/> is a new loader.</summary>
    public void Dispose()
    {
        foreach (var b in _bundles.Values) b?.Unload();
        _bundles.Clear();
        if (_instance == this) _instance = null;
    }
}
