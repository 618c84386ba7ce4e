using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// <c>--watch</c>: between two frames, once a save has settled, names what changed, builds the
/// changed bundles of a content run again, closes the game's windows and restarts the scripts
/// through the host's restart path (<see cref="Util.ReStart"/>). A content fault keeps the
/// running scripts and waits for the next save.
/// </summary>
public sealed class LiveReload : IDisposable
{
    private const string ScriptsFolder = "scripts/";
    private const string BundlesFolder = "bundles/";

    private readonly ReloadWatcher _watcher;
    private readonly ContentRun? _content;
    private readonly string _persistent;

    /// <param name="watched">The content folder of <paramref name="content"/>, or the loose scripts folder.</param>
    public LiveReload(string watched, ContentRun? content, string persistent)
    {
        _watcher = new ReloadWatcher(watched);
        _content = content;
        _persistent = persistent;
        EngineLog.Info($"watching {watched} for changes");
    }

    /// <summary>Acts on the settled changes; the frame loop calls it before each frame.</summary>
    public void BetweenFrames()
    {
        // Before the scripts have started, and during a restart, the changes wait.
        if (LuaClient.Instance is not { } host || host.Restarting) return;
        var changes = _watcher.TakeSettled();
        if (changes.Count == 0) return;
        EngineLog.Info("live reload: changed " + string.Join(", ", changes.Select(c => _content == null ? ScriptsFolder + c : c)));

        var bundles = new SortedSet<string>(StringComparer.Ordinal);
        bool everything = false, scripts = _content == null;
        if (_content != null)
        {
            foreach (var c in changes)
            {
                if (c.StartsWith(ScriptsFolder, StringComparison.Ordinal)) { scripts = true; continue; }
                int slash = c.IndexOf('/', BundlesFolder.Length);
                if (c.StartsWith(BundlesFolder, StringComparison.Ordinal) && slash > 0) bundles.Add(c[BundlesFolder.Length..slash].ToLowerInvariant());
                // The build reads nothing else at the top (types/, notes and the like are the author's).
                else if (c is "config.json" or "version.txt") everything = true;
            }
            var faults = everything ? _content.BuildAll() : bundles.Count > 0 ? _content.BuildBundles(bundles) : Array.Empty<string>();
            if (!scripts && !everything && bundles.Count == 0) return;
            if (faults.Count > 0)
            {
                foreach (var f in faults) EngineLog.Error("live reload: " + f);
                EngineLog.Error("live reload: the content has faults, so nothing was built and the scripts run on as they were; fix them and save again");
                return;
            }
            if (everything || bundles.Count > 0) _content.CopyInto(_persistent);
        }

        CloseWindows();
        if (everything || bundles.Count > 0) ForgetBundles(everything ? null : bundles);
        EngineLog.Info("live reload: restarting the scripts");
        Util.ReStart();
    }

    /// <summary>The new scripts' Main opens its windows again: the old ones go first, told so by their OnDestroy.</summary>
    private static void CloseWindows()
    {
        foreach (var layer in UIManager.instance.layers)
        {
            if (layer == null) continue;
            for (int i = layer.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(layer.GetChild(i).gameObject);
        }
    }

    /// <summary>The loaded handles of rebuilt bundles (all, for null) and of the manifest go, so the next request reads the new files.</summary>
    private static void ForgetBundles(IReadOnlySet<string>? rebuilt)
    {
        var assets = AssetManager.instance;
        foreach (var handle in assets.mAssetsLoaded.ToArray())
        {
            if (rebuilt != null && handle.assetUrl != "data" && !rebuilt.Contains(handle.assetUrl ?? "")) continue;
            handle.UnLoad(false);
            assets.DestroyLoadedAndUsedAsset(handle);
        }
    }

    public void Dispose() => _watcher.Dispose();
}
