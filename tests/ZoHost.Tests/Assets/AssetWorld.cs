using System.Diagnostics;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Tests.Assets;

/// <summary>
/// A world with real temporary packaged and persistent data folders, bundles written with the
/// content builder's writer, and ticks on the virtual clock. Web requests finish on the thread
/// pool, so waiting for them ticks with no time passing; time moves only when a test steps it.
/// </summary>
public sealed class AssetWorld : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zohost-assets").FullName;

    /// <param name="persistent">The persistent data folder; by default one beside the packaged folder.</param>
    public AssetWorld(string? persistent = null)
    {
        Persistent = persistent ?? Path.Combine(_root, "persistent");
        Directory.CreateDirectory(Packaged);
        Directory.CreateDirectory(Persistent);
        World = new World(new AppSettings { streamingAssetsPath = Packaged, persistentDataPath = Persistent });
        Log = EngineLog.Capture();
    }

    public World World { get; }

    public LogCapture Log { get; }

    public string Packaged => Path.Combine(_root, "packaged");

    public string Persistent { get; }

    public string Root => _root;

    public AssetManager Manager => AssetManager.instance;

    /// <summary>Writes bundle <paramref name="name"/> with text assets under the packaged (or persistent) "data/".</summary>
    public string WriteBundle(string name, bool persistent = false, params string[] assets)
    {
        var w = new BundleWriter(name);
        foreach (var a in assets.Length > 0 ? assets : new[] { name.Replace('/', '_') + ".txt" }) w.AddText(a, Encoding.UTF8.GetBytes("text of " + a));
        var path = Path.Combine(persistent ? Persistent : Packaged, "data", name);
        w.Save(path);
        return path;
    }

    /// <summary>Writes the manifest bundle "data" for these bundles and their direct dependencies.</summary>
    public void WriteManifest(params (string bundle, string[] deps)[] bundles)
    {
        var w = new BundleWriter("data").AddManifest(bundles.Select(b => new KeyValuePair<string, string[]>(b.bundle, b.deps)));
        w.Save(Path.Combine(Packaged, "data", "data"));
    }

    public void WritePackaged(string relative, string text) => Write(Packaged, relative, text);

    public void WritePersistent(string relative, string text) => Write(Persistent, relative, text);

    private static void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Ticks frames of no game time until <paramref name="done"/> holds (real I/O finishing).</summary>
    public void TickUntil(Func<bool> done, string what = "the condition")
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"gave up waiting for {what}");
            World.Tick(0);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Advances game time by <paramref name="seconds"/> in quarter-second frames.</summary>
    public void Step(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / 0.25); i++) World.Tick(0.25f);
    }

    /// <summary>Runs a task on the asset manager until it ends.</summary>
    public void Run(System.Collections.IEnumerator task, string what)
    {
        var co = Manager.StartCoroutine(task);
        TickUntil(() => co.isDone, what);
    }

    public void Dispose()
    {
        Log.Dispose();
        // Loaded bundles are listed process-wide by name; leave none behind for other tests.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        HostInstances.Of(World).Dispose();
        Directory.Delete(_root, true);
    }
}
