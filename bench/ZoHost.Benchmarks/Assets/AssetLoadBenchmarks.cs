using System.Text;
using BenchmarkDotNet.Attributes;
using ZoHost.Engine;

namespace ZoHost.Benchmarks.Assets;

/// <summary>
/// 200 small bundles requested through the asset manager in one frame and ticked until all are
/// done (file reads and bundle parsing run on the thread pool, four loads at a time). The
/// baseline is the engine's bundle requests of the same files, four in flight, without the
/// manager. The floor reads the same files the same way (asynchronous reads on the thread pool,
/// four in flight) and parses nothing. Beside them, for comparison only, the synchronous bundle
/// loads and the synchronous reads one after another on the calling thread: they keep one file
/// in flight, not four, so they bound nothing.
/// </summary>
[MemoryDiagnoser]
public class AssetLoadBenchmarks
{
    private const int Count = 200;

    private string _root = "";
    private string[] _names = Array.Empty<string>();
    private string[] _files = Array.Empty<string>();
    private World _world = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("zohost-bench-assets").FullName;
        var packaged = Path.Combine(_root, "packaged");
        var persistent = Path.Combine(_root, "persistent");
        Directory.CreateDirectory(persistent);
        _names = Enumerable.Range(0, Count).Select(i => $"bundle{i:000}").ToArray();
        _files = _names.Select(n => Path.Combine(packaged, "data", n)).ToArray();
        var payload = Encoding.UTF8.GetBytes(new string('x', 1024));
        for (int i = 0; i < Count; i++) new BundleWriter(_names[i]).AddText(_names[i] + ".txt", payload).Save(_files[i]);

        EngineLog.ConsoleEnabled = false;
        Singleton<AssetPath>.DestroyInstance();
        _world = new World(new AppSettings { streamingAssetsPath = packaged, persistentDataPath = persistent });
        _ = AssetManager.instance;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        Directory.Delete(_root, true);
    }

    [Benchmark(Description = "LoadAsset x200, ticked until done")]
    public int LoadThroughManager()
    {
        var m = AssetManager.instance;
        var handles = new ZoAsset[Count];
        for (int i = 0; i < Count; i++) handles[i] = m.LoadAsset(_names[i], AssetPathType.Type_RunAssets, null, AssetType.Default)!;
        int frames = 0;
        while (!AllDone(handles))
        {
            _world.Tick(0);
            frames++;
        }
        // Two seconds of game time release every handle (a few cheap frames), so the next
        // invocation loads the files again.
        for (int i = 0; i < 9; i++) _world.Tick(0.25f);
        if (m.mAssetsLoaded.Count != 0) throw new InvalidOperationException("handles were not released");
        return frames;
    }

    private static bool AllDone(ZoAsset[] handles)
    {
        foreach (var h in handles)
            if (!h.isDone) return false;
        return true;
    }

    [Benchmark(Description = "floor: File.ReadAllBytesAsync x200, four in flight")]
    public long ReadFilesFourInFlight()
    {
        int next = -1;
        long total = 0;
        var readers = new Task[4];
        for (int r = 0; r < readers.Length; r++)
            readers[r] = Task.Run(async () =>
            {
                long read = 0;
                for (int i; (i = Interlocked.Increment(ref next)) < Count;)
                    read += (await File.ReadAllBytesAsync(_files[i]).ConfigureAwait(false)).Length;
                Interlocked.Add(ref total, read);
            });
        Task.WaitAll(readers);
        return total;
    }

    [Benchmark(Description = "comparison: File.ReadAllBytes x200, one after another on the caller")]
    public long ReadFiles()
    {
        long total = 0;
        foreach (var f in _files) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark(Baseline = true, Description = "bundle WebRequest x200, four in flight, no manager")]
    public int RequestBundlesDirectly()
    {
        var inFlight = new List<WebRequest>(4);
        int next = 0, done = 0;
        while (done < Count)
        {
            while (inFlight.Count < 4 && next < Count) inFlight.Add(WebRequest.GetAssetBundle(_files[next++]).SendWebRequest());
            for (int i = inFlight.Count - 1; i >= 0; i--)
            {
                if (!inFlight[i].isDone) continue;
                inFlight[i].assetBundle!.Unload(true);
                inFlight[i].Dispose();
                inFlight.RemoveAt(i);
                done++;
            }
        }
        return done;
    }

    [Benchmark(Description = "comparison: AssetBundle.LoadFromFile x200 (read and parse on the caller)")]
    public int LoadBundlesDirectly()
    {
        int n = 0;
        foreach (var f in _files)
        {
            var b = AssetBundle.LoadFromFile(f)!;
            n += b.GetAllAssetNames().Length;
            b.Unload(true);
        }
        return n;
    }
}
