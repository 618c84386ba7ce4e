/*
 * Checks how a manifest stored in a bundle answers which bundles depend on which. Loaded writes
 * the graph in Set to a bundle in memory, loads it and hands back only the manifest, which the
 * tests then query. The graph holds a shared dependency and a cycle, the two cases where a plain
 * recursive walk would repeat names or never end.
 */
namespace ZoHost.Engine.Tests.Content;

public sealed class AssetBundleManifestTests
{
    // login -> common, icons; common -> base; icons -> base; loop_a <-> loop_b
    private static readonly KeyValuePair<string, string[]>[] Set =
    {
        new("base", Array.Empty<string>()),
        new("common", new[] { "base" }),
        new("icons", new[] { "base" }),
        new("login", new[] { "common", "icons" }),
        new("loop_a", new[] { "loop_b" }),
        new("loop_b", new[] { "loop_a" }),
    };

    private static AssetBundleManifest Loaded()
    {
        var bytes = new BundleWriter("data").AddManifest(Set).ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        try
        {
            Assert.Equal(new[] { "AssetBundleManifest" }, bundle.GetAllAssetNames());
            // The manifest is loaded before finally runs Unload(false), which leaves loaded
            // objects alive, so callers can use it after its bundle is gone.
            return bundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        }
        finally { bundle.Unload(false); }
    }

    [Fact]
    public void Lists_every_bundle_in_its_order()
    {
        Assert.Equal(new[] { "base", "common", "icons", "login", "loop_a", "loop_b" }, Loaded().GetAllAssetBundles());
    }

    [Theory]
    [InlineData("login", "common,icons")]
    [InlineData("base", "")]
    [InlineData("unknown", "")]
    public void Direct_dependencies(string bundle, string expected)
    {
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), Loaded().GetDirectDependencies(bundle));
    }

    [Theory]
    [InlineData("login", "base,common,icons")] // manifest order; shared "base" once
    [InlineData("common", "base")]
    [InlineData("base", "")]
    [InlineData("loop_a", "loop_b")]           // a cycle ends without listing the bundle itself
    [InlineData("unknown", "")]
    public void All_dependencies_are_transitive_and_in_a_stable_order(string bundle, string expected)
    {
        var m = Loaded();
        // For login, base comes first although it is reached only through the other two, because
        // results follow the manifest's order and not that of the walk.
        Assert.Equal(expected.Split(',', StringSplitOptions.RemoveEmptyEntries), m.GetAllDependencies(bundle));
        Assert.Equal(m.GetAllDependencies(bundle), m.GetAllDependencies(bundle));
    }

    [Fact]
    public void Dependency_arrays_are_copies()
    {
        var m = Loaded();
        // Writes into the returned array; the next call must still give the stored name.
        m.GetDirectDependencies("login")[0] = "changed";
        Assert.Equal("common", m.GetDirectDependencies("login")[0]);
    }
}
