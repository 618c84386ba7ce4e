using System.Diagnostics;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Tests.Platform;

/// <summary>
/// A booted host world for sound tests: real temporary packaged and persistent folders, sound
/// bundles written with the bundle writer under the packaged "data/", the manifest loaded by
/// the asset manager's own boot step, and a virtual clock that moves only when a test steps it.
/// Every sound is the 0.5 s Ogg fixture.
/// </summary>
public sealed class SoundWorld : IDisposable
{
    public const float ClipLength = 0.5f;

    private static readonly byte[] Tone = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Platform", "Fixtures", "tone.ogg"));

    private readonly string _root = Directory.CreateTempSubdirectory("zohost-sound").FullName;
    private readonly List<(string bundle, string[] deps)> _manifest = new();

    public SoundWorld()
    {
        Directory.CreateDirectory(Path.Combine(Packaged, "data"));
        Directory.CreateDirectory(Persistent);
        Singleton<AssetPath>.DestroyInstance();
        World = new World(new AppSettings { streamingAssetsPath = Packaged, persistentDataPath = Persistent });
        Log = EngineLog.Capture();
    }

    public World World { get; }

    public LogCapture Log { get; }

    public string Packaged => Path.Combine(_root, "packaged");

    public string Persistent => Path.Combine(_root, "persistent");

    public AssetManager Assets => AssetManager.instance;

    /// <summary>
    /// Writes the bundle of a sound: its template first, then its clip, or the clip in a bundle
    /// of its own that the sound's bundle depends on.
    /// </summary>
    public void AddSound(string bundle, bool loop = false, float volume = 1f, string? clipBundle = null)
    {
        var template = $$"""
            { "name": "{{bundle}}_template", "position": [1, 2, 3], "components": [
              { "type": "AudioSource", "clip": { "bundle": "{{clipBundle ?? bundle}}", "asset": "tone" },
                "volume": {{volume.ToString(System.Globalization.CultureInfo.InvariantCulture)}}, "loop": {{(loop ? "true" : "false")}} } ] }
            """;
        var w = new BundleWriter(bundle).Add(bundle + "_template", AssetKind.Template, bundle + ".json", Encoding.UTF8.GetBytes(template));
        if (clipBundle == null) w.Add("tone", AssetKind.Audio, "tone.ogg", Tone);
        else new BundleWriter(clipBundle).Add("tone", AssetKind.Audio, "tone.ogg", Tone).Save(BundlePath(clipBundle));
        w.Save(BundlePath(bundle));
        _manifest.Add((bundle, clipBundle == null ? Array.Empty<string>() : new[] { clipBundle }));
        if (clipBundle != null) _manifest.Add((clipBundle, Array.Empty<string>()));
    }

    /// <summary>Writes a bundle whose first asset is <paramref name="first"/> (a template JSON or, when null, a text).</summary>
    public void AddOddBundle(string bundle, string? first)
    {
        var w = new BundleWriter(bundle);
        if (first == null) w.AddText("readme", "not a sound"u8.ToArray());
        else w.Add("thing", AssetKind.Template, "thing.json", Encoding.UTF8.GetBytes(first));
        w.Add("tone", AssetKind.Audio, "tone.ogg", Tone).Save(BundlePath(bundle));
        _manifest.Add((bundle, Array.Empty<string>()));
    }

    public string BundlePath(string bundle) => Path.Combine(Packaged, "data", bundle);

    /// <summary>Writes the manifest and the version files, and runs the asset manager's boot step until the manifest is in.</summary>
    public void Boot()
    {
        new BundleWriter("data").AddManifest(_manifest.Select(b => new KeyValuePair<string, string[]>(b.bundle, b.deps)))
            .Save(BundlePath("data"));
        File.WriteAllText(Path.Combine(Packaged, "version.txt"), "1.0.0");
        File.WriteAllText(Path.Combine(Packaged, "files.txt"), "");
        var boot = Assets.StartCoroutine(Assets.WaitLoad());
        TickUntil(() => boot.isDone && Assets.init, "the asset manager's boot step");
    }

    /// <summary>The audio manager after its first frame.</summary>
    public AudioManager StartedAudio()
    {
        var m = AudioManager.instance;
        World.Tick(0);
        return m;
    }

    /// <summary>Ticks frames of no game time until <paramref name="done"/> holds (real I/O finishing).</summary>
    public void TickUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"gave up waiting for {what}");
            World.Tick(0);
            if (!done()) Thread.Sleep(1);
        }
    }

    /// <summary>Ticks until no sound load is under way.</summary>
    public void FinishLoads(AudioManager m) => TickUntil(() => m.mLoadingAudio.Count == 0, "the sound loads");

    /// <summary>Advances game time in quarter-second frames.</summary>
    public void Step(float seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds / 0.25f); i++) World.Tick(0.25f);
    }

    /// <summary>How many asset handles the asset manager keeps for <paramref name="path"/> in its three lists.</summary>
    public int Handles(string path) =>
        Assets.mAssetsWating.Concat(Assets.mAssetsLoading).Concat(Assets.mAssetsLoaded).Count(a => a.assetUrl == path);

    public void Dispose()
    {
        Log.Dispose();
        World.Dispose();
        Singleton<AssetPath>.DestroyInstance();
        Directory.Delete(_root, true);
    }
}
