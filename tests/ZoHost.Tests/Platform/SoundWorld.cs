using System.Globalization;
using ZoHost.Bundler;
using ZoHost.Engine;
using ZoHost.Tests.Assets;

namespace ZoHost.Tests.Platform;

/// <summary>
/// A booted host world for sound tests: a game content folder with sound bundles, built by the
/// content builder into the packaged folder, unpacked and its manifest loaded by the asset
/// manager's own boot step. Every sound's clip is the 0.5 s Ogg fixture. Time moves only when a
/// test steps it.
/// </summary>
public sealed class SoundWorld : IDisposable
{
    public const float ClipLength = 0.5f;

    private static readonly string Tone = Path.Combine(AppContext.BaseDirectory, "Platform", "Fixtures", "tone.ogg");

    private readonly AssetWorld _w = new();

    public SoundWorld() => WriteGame(Content);

    public World World => _w.World;

    public AssetManager Assets => _w.Manager;

    private string Content => Path.Combine(_w.Root, "content");

    /// <summary>
    /// Adds the bundle folder of a sound: its template and its clip, or a template whose clip
    /// lies in a bundle of its own (which the builder then makes a dependency).
    /// </summary>
    public void AddSound(string bundle, bool loop = false, float volume = 1f, string? clipBundle = null) =>
        AddSoundTo(Content, bundle, loop, volume, clipBundle);

    private static void AddSoundTo(string content, string bundle, bool loop, float volume, string? clipBundle)
    {
        var dir = Path.Combine(content, "bundles", bundle);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, bundle + ".json"), $$"""
            { "name": "{{bundle}}", "position": [1, 2, 3], "components": [
              { "type": "AudioSource", "clip": { "bundle": "{{clipBundle ?? bundle}}", "asset": "tone" },
                "volume": {{volume.ToString(CultureInfo.InvariantCulture)}}, "loop": {{(loop ? "true" : "false")}} } ] }
            """);
        var clipDir = clipBundle == null ? dir : Path.Combine(content, "bundles", clipBundle);
        Directory.CreateDirectory(clipDir);
        File.Copy(Tone, Path.Combine(clipDir, "tone.ogg"), overwrite: true);
    }

    /// <summary>Adds a bundle folder holding <paramref name="template"/> (JSON), or only a text when it is null.</summary>
    public void AddOddBundle(string bundle, string? template)
    {
        var dir = Path.Combine(Content, "bundles", bundle);
        Directory.CreateDirectory(dir);
        if (template == null) File.WriteAllText(Path.Combine(dir, "readme.txt"), "not a sound");
        else File.WriteAllText(Path.Combine(dir, "thing.json"), template);
        File.Copy(Tone, Path.Combine(dir, "tone.ogg"));
    }

    /// <summary>Builds the game, then runs the asset manager's boot step until the manifest is in.</summary>
    public void Boot()
    {
        Assert.Empty(ContentBuilder.Build(new BuildOptions(Content, _w.Packaged)));
        var boot = Assets.StartCoroutine(Assets.WaitLoad());
        TickUntil(() => boot.isDone && Assets.init, "the asset manager's boot step");
    }

    /// <summary>Builds one more sound on its own and puts its bundle into the persistent data folder, as an update would.</summary>
    public void DeliverSoundLater(string bundle)
    {
        var content = Path.Combine(_w.Root, "later");
        var built = Path.Combine(_w.Root, "later-built");
        WriteGame(content);
        AddSoundTo(content, bundle, loop: false, volume: 1f, clipBundle: null);
        Assert.Empty(ContentBuilder.Build(new BuildOptions(content, built)));
        File.Copy(Path.Combine(built, "data", bundle), Path.Combine(_w.Persistent, "data", bundle));
    }

    private static void WriteGame(string content)
    {
        Directory.CreateDirectory(Path.Combine(content, "scripts"));
        File.WriteAllText(Path.Combine(content, "scripts", "Main.lua"), "function Main() end\n");
        File.WriteAllText(Path.Combine(content, "config.json"), "{}");
    }

    /// <summary>The audio manager after its first frame.</summary>
    public AudioManager StartedAudio()
    {
        var m = AudioManager.instance;
        World.Tick(0);
        return m;
    }

    public void TickUntil(Func<bool> done, string what) => _w.TickUntil(done, what);

    /// <summary>Ticks until no sound load is under way.</summary>
    public void FinishLoads(AudioManager m) => TickUntil(() => m.mLoadingAudio.Count == 0, "the sound loads");

    /// <summary>Advances game time in quarter-second frames.</summary>
    public void Step(float seconds) => _w.Step(seconds);

    /// <summary>How many asset handles the asset manager keeps for <paramref name="path"/> in its three lists.</summary>
    public int Handles(string path) =>
        Assets.mAssetsWating.Concat(Assets.mAssetsLoading).Concat(Assets.mAssetsLoaded).Count(a => a.assetUrl == path);

    public string Persistent => _w.Persistent;

    public void Dispose()
    {
        // Loaded bundles are listed process-wide by name; a later test must not find these.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _w.Dispose();
    }
}
