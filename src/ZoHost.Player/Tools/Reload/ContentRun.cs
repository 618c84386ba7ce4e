using System.Security.Cryptography;
using System.Text;
using ZoHost.Bundler;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// A run of a content folder (<c>--content DIR</c>): the folder is built into a packaged folder
/// of its own in the user's cache, and every build is copied on into the persistent data folder,
/// so the game always runs what the content folder holds, whatever an earlier run unpacked there.
/// </summary>
public sealed class ContentRun
{
    private readonly BuildOptions _build;

    private ContentRun(string content, string packaged)
    {
        Content = content;
        Packaged = packaged;
        _build = new BuildOptions(content, packaged);
    }

    /// <summary>The content folder, as a full path.</summary>
    public string Content { get; }

    /// <summary>The packaged folder the content is built into.</summary>
    public string Packaged { get; }

    /// <summary>The loose scripts of the content folder, which the run reads instead of its script bundles.</summary>
    public string Scripts => Path.Combine(Content, "scripts");

    /// <summary>
    /// The build folder of <paramref name="content"/>: <c>$XDG_CACHE_HOME</c> (when absolute) or
    /// <c>~/.cache</c>, then <c>ZoHost/content/&lt;folder name&gt;-&lt;digest of its full path&gt;</c>,
    /// so two content folders of the same name never share one.
    /// </summary>
    public static string BuildFolder(string content, string? xdgCacheHome, string home)
    {
        var cache = !string.IsNullOrEmpty(xdgCacheHome) && Path.IsPathRooted(xdgCacheHome) ? xdgCacheHome : Path.Combine(home, ".cache");
        var digest = Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes(content)))[..12];
        return Path.Combine(cache, "ZoHost", "content", $"{Path.GetFileName(content)}-{digest}");
    }

    /// <summary>Builds <paramref name="content"/> into its build folder; null with the faults when the content is bad.</summary>
    public static ContentRun? Build(string content, out IReadOnlyList<string> faults)
    {
        var run = new ContentRun(content, BuildFolder(content, Environment.GetEnvironmentVariable("XDG_CACHE_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));
        faults = run.BuildAll();
        return faults.Count == 0 ? run : null;
    }

    /// <summary>Builds the whole content folder again; returns the faults (the last build stays when there are any).</summary>
    public IReadOnlyList<string> BuildAll()
    {
        var faults = ContentBuilder.Build(_build);
        if (faults.Count == 0) EngineLog.Info($"built the content folder {Content} into {Packaged}");
        return faults;
    }

    /// <summary>Builds just the named asset bundles again; returns the faults.</summary>
    public IReadOnlyList<string> BuildBundles(IReadOnlySet<string> bundles)
    {
        var faults = ContentBuilder.RebuildBundles(_build, bundles);
        if (faults.Count == 0) EngineLog.Info($"built the bundle{(bundles.Count == 1 ? "" : "s")} {string.Join(", ", bundles.Order(StringComparer.Ordinal))} again into {Packaged}");
        return faults;
    }

    /// <summary>
    /// Copies every file of the build whose "files.txt" line (path, digest, size) the persistent
    /// list lacks into <paramref name="persistent"/>, then the list and the version, each file
    /// replaced whole. The boot's own check then finds the persistent copy up to date.
    /// </summary>
    public void CopyInto(string persistent)
    {
        var persistentList = Path.Combine(persistent, "files.txt");
        var known = File.Exists(persistentList) ? File.ReadAllLines(persistentList).ToHashSet(StringComparer.Ordinal) : new HashSet<string>();
        var lines = File.ReadAllLines(Path.Combine(Packaged, "files.txt"));
        foreach (var line in lines)
        {
            if (line.Length == 0 || known.Contains(line)) continue;
            CopyFile(line.Split('|')[0], persistent);
        }
        CopyFile("files.txt", persistent);
        CopyFile("version.txt", persistent);
    }

    private void CopyFile(string relative, string persistent)
    {
        var target = Path.Combine(persistent, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(Packaged, relative), target + ".part", overwrite: true);
        File.Move(target + ".part", target, overwrite: true);
    }
}
