/*
 * Checks writing, loading, querying and unloading asset bundles, from memory and from files.
 * Sample defines a small bundle that several tests share: BundleWriter turns it into bytes,
 * AssetBundle reads them back, and assets are taken out by name or type. Loaded bundles stay in a
 * static registry that outlives a test, so Dispose unloads whatever remains. Failed loads return
 * null rather than throw, and the reason is looked for in the captured engine log.
 */
using System.IO.Compression;
using System.Text;

namespace ZoHost.Engine.Tests.Content;

public sealed class AssetBundleTests : IDisposable
{
    private readonly World _world = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _world.Dispose();
        _dir.Dispose();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// The names are not in alphabetical order, so a reader that sorted them would fail the order
    /// tests. The image's asset name, icon, differs from its payload file name, icon.png.
    /// </summary>
    private static BundleWriter Sample() => new BundleWriter("sample")
        .AddText("zeta.txt", Utf8("last letter"))
        .Add("icon", AssetKind.Texture, "icon.png", TestPng.Solid(4, 2, 255, 0, 0))
        .AddText("alpha.txt", Utf8("first letter"));

    [Fact]
    public void Bundle_lists_its_assets_in_its_own_order()
    {
        var b = AssetBundle.LoadFromMemory(Sample().ToBytes())!;
        Assert.Equal("sample", b.name);
        Assert.Equal(new[] { "zeta.txt", "icon", "alpha.txt" }, b.GetAllAssetNames());
    }

    [Fact]
    public void Assets_load_by_name_and_by_kind()
    {
        var path = _dir.Write("sample", Sample().ToBytes());
        var b = AssetBundle.LoadFromFile(path)!;

        Assert.Equal("last letter", b.LoadAsset<TextAsset>("zeta.txt")!.text);
        Assert.IsType<TextAsset>(b.LoadAsset("alpha.txt"));
        Assert.IsType<Texture2D>(b.LoadAsset("icon"));
        Assert.IsType<Texture2D>(b.LoadAsset("icon.png")); // by payload file name too
        // One image asset serves two types: without a type it gives the Texture2D, and asking for
        // Sprite gives a sprite over that same texture.
        Assert.IsType<Sprite>(b.LoadAsset("icon", typeof(Sprite)));
        Assert.Null(b.LoadAsset<TextAsset>("icon"));        // wrong kind
        Assert.Null(b.LoadAsset<Texture2D>("alpha.txt"));
        Assert.Null(b.LoadAsset("nothing"));                // absent
        // Repeated loads return the same object, whichever overload is used.
        Assert.Same(b.LoadAsset("zeta.txt"), b.LoadAsset<TextAsset>("zeta.txt"));
        Assert.Same(b.LoadAsset<Texture2D>("icon"), b.LoadAsset<Sprite>("icon")!.texture);
    }

    [Fact]
    public void Load_all_gives_every_asset_in_order_with_the_sprite_after_its_image()
    {
        var b = AssetBundle.LoadFromMemory(Sample().ToBytes())!;
        var all = b.LoadAllAssets();
        // Three stored assets give four objects, because the image yields a texture and then its
        // sprite.
        Assert.Equal(new[] { typeof(TextAsset), typeof(Texture2D), typeof(Sprite), typeof(TextAsset) }, all.Select(o => o.GetType()));
        Assert.Equal(new[] { "zeta.txt", "alpha.txt" }, b.LoadAllAssets<TextAsset>().Select(t => t.name));
        Assert.Single(b.LoadAllAssets<Sprite>());
        Assert.Same(all[0], b.LoadAsset("zeta.txt"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Unload_keeps_or_destroys_the_objects_taken_out(bool unloadAll)
    {
        var b = AssetBundle.LoadFromMemory(Sample().ToBytes())!;
        var text = b.LoadAsset<TextAsset>("zeta.txt")!;
        var sprite = b.LoadAsset<Sprite>("icon")!;
        Assert.Contains(b, AssetBundle.GetAllLoadedAssetBundles());

        // false lets loaded objects outlive the bundle; true destroys them, including the texture
        // that was reached only through the sprite.
        b.Unload(unloadAll);

        Assert.Equal(!unloadAll, text.IsAlive());
        Assert.Equal(!unloadAll, sprite.IsAlive());
        Assert.Equal(!unloadAll, sprite.texture.IsAlive());
        if (!unloadAll) Assert.Equal("last letter", text.text);
        Assert.DoesNotContain(b, AssetBundle.GetAllLoadedAssetBundles());
        Assert.Null(AssetBundle.FindLoaded("sample"));
        // Captured only now, so the error checked below comes from loading out of the unloaded
        // bundle.
        using var log = EngineLog.Capture();
        Assert.Null(b.LoadAsset("zeta.txt"));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("'sample' is unloaded"));
    }

    [Fact]
    public void Missing_file_gives_null_and_an_error_naming_the_path()
    {
        var path = _dir.File("no/such/bundle");
        using var log = EngineLog.Capture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(path));
    }

    public static TheoryData<string, byte[]> NotBundles()
    {
        var zipWithoutIndex = new MemoryStream();
        // Disposing z writes the zip directory, so ToArray must wait until this block has ended.
        using (var z = new ZipArchive(zipWithoutIndex, ZipArchiveMode.Create, leaveOpen: true))
            using (var s = z.CreateEntry("hello.txt").Open()) s.Write(Utf8("hi"));
        return new TheoryData<string, byte[]>
        {
            { "plain text", Utf8("just some text") },
            { "empty", Array.Empty<byte>() },
            { "zip without index", zipWithoutIndex.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void A_file_that_is_not_a_bundle_gives_null_and_an_error_naming_the_path(string what, byte[] data)
    {
        var path = _dir.Write(what.Replace(' ', '_'), data);
        using var log = EngineLog.Capture();
        Assert.Null(AssetBundle.LoadFromFile(path));
        // The memory load has no path to name, so the check below is met by the file load's
        // message.
        Assert.Null(AssetBundle.LoadFromMemory(data));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains(path) && m.Contains("not an asset bundle"));
    }

    [Fact]
    public void Writer_refuses_two_assets_of_one_name()
    {
        var w = new BundleWriter("b").AddText("a.txt", Utf8("1"));
        Assert.Throws<ArgumentException>(() => w.AddText("a.txt", Utf8("2")));
        // The clash is with the payload file name: "other" is new, but a.txt is taken, and assets
        // can be loaded by either name. Refused assets are not counted, so Count stays 1.
        Assert.Throws<ArgumentException>(() => w.Add("other", AssetKind.Text, "a.txt", Utf8("3")));
        Assert.Equal(1, w.Count);
    }

    [Fact]
    public void Writer_output_is_the_same_for_the_same_input()
    {
        // Two separate writers must agree byte for byte, so nothing that varies, such as the
        // current time, may enter the output.
        Assert.Equal(Sample().ToBytes(), Sample().ToBytes());
    }

    [Fact]
    public void Registry_finds_the_latest_loaded_bundle_of_a_name()
    {
        var first = AssetBundle.LoadFromMemory(new BundleWriter("dup").AddText("v", Utf8("1")).ToBytes())!;
        var second = AssetBundle.LoadFromMemory(new BundleWriter("dup").AddText("v", Utf8("2")).ToBytes())!;
        // A second bundle of the same name does not replace the first; it only hides it until it
        // is unloaded.
        Assert.Same(second, AssetBundle.FindLoaded("dup"));
        second.Unload(false);
        Assert.Same(first, AssetBundle.FindLoaded("dup"));
    }
}
