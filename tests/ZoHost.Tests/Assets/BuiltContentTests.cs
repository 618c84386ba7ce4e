/*
 * Takes the demo game through the whole content path: build into the packaged folder, unpack into
 * the persistent folder, load the manifest, then load the login window with its dependencies. The
 * steps must run in this order, since each one reads what the previous one wrote or loaded. The
 * last checks instantiate the window and follow a sprite reference to show that the dependencies
 * resolved.
 */
using ZoHost.Bundler;
using ZoHost.Engine;

namespace ZoHost.Tests.Assets;

/// <summary>The demo game, built by the content builder, unpacked and loaded by the asset manager.</summary>
public sealed class BuiltContentTests : IDisposable
{
    private readonly AssetWorld _w = new();

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _w.Dispose();
    }

    /// <summary>
    /// Climbs from the test output folder to the first folder that holds ZoHost.slnx, so it does
    /// not depend on the build configuration's depth.
    /// </summary>
    internal static string Sample()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZoHost.slnx"))) return Path.Combine(d.FullName, "samples", "DemoGame");
        throw new DirectoryNotFoundException("no ZoHost.slnx above the test folder");
    }

    [Fact]
    public void The_built_demo_game_unpacks_and_its_login_window_loads_with_its_dependencies()
    {
        Assert.Empty(ContentBuilder.Build(new BuildOptions(Sample(), _w.Packaged)));
        var m = _w.Manager;

        _w.Run(m.checkLocalPath(), "the local resource check");
        foreach (var line in File.ReadAllLines(Path.Combine(_w.Packaged, "files.txt")))
        {
            // The path is the first field of a line in files.txt, before the first '|'.
            var rel = line.Split('|')[0];
            Assert.Equal(File.ReadAllBytes(Path.Combine(_w.Packaged, rel)), File.ReadAllBytes(Path.Combine(_w.Persistent, rel)));
        }
        Assert.Equal("1.0.0", File.ReadAllText(Path.Combine(_w.Persistent, "version.txt")));

        _w.TickUntil(() => m.init, "the manifest");
        var names = m.GetResourceDependencies("login");
        // The requested bundle comes first, which is why GetAsset(0) below is the login bundle.
        Assert.Equal(new List<string> { "login", "common", "fonts" }, names);

        var batch = m.LoadBatchAsset(names, AssetPathType.Type_RunAssets, null, AssetType.UI);
        _w.TickUntil(() => batch.isDone, "the login batch");
        Assert.False(batch.isError);
        batch.LoadAll();
        var bundle = batch.GetAsset(0)!.AssetBundle!;
        // Shows that the unpacked copy was loaded, not the packaged one.
        Assert.StartsWith(Path.Combine(_w.Persistent, "data"), batch.GetAsset(0)!.www!.url.Replace("file://", ""));
        var window = (GameObject)bundle.LoadAsset(bundle.GetAllAssetNames()[0])!;
        var copy = GameObject.Instantiate(window);
        var image = copy.transform.Find("Panel")!.GetComponent<Image>()!;
        Assert.Equal("panel", image.sprite!.name);
        Assert.Equal(new System.Numerics.Vector4(20, 20, 20, 20), image.sprite.border);
    }
}
