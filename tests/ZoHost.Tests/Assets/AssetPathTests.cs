using ZoHost.Engine;

namespace ZoHost.Tests.Boot;

public sealed class AssetPathTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("zohost-paths").FullName;
    private readonly World _world;

    public AssetPathTests()
    {
        Directory.CreateDirectory(Packaged);
        Directory.CreateDirectory(Persistent);
        _world = new World(new AppSettings { streamingAssetsPath = Packaged, persistentDataPath = Persistent });
    }

    private string Packaged => Path.Combine(_root, "packaged");
    private string Persistent => Path.Combine(_root, "persistent");

    /// <summary>
    /// The world goes first, then the folder tree its settings point to.
    /// </summary>
    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_root, true);
    }

    [Fact]
    public void Bases_end_with_a_slash_and_follow_the_two_roots()
    {
        var p = new AssetPath();
        Assert.Equal(Packaged + "/", p.streamingAssetsPath);
        Assert.Equal(Packaged + "/data/", p.streamingAssetsBundlePath);
        Assert.Equal("file://" + Persistent + "/", p.localPath);
        Assert.Equal("file://" + Persistent + "/data/", p.localBundlePath);
        Assert.Equal(Persistent + "/", p.localNoWWWPath);
        Assert.Null(p.serverPath);
    }

    /// <summary>
    /// The words "packaged" and "persistent" in the expected text are replaced by the real roots.
    /// The server kind gives null because serverPath is unset, run assets have no single base, and
    /// values outside the enum, such as 7 and -1, give null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(AssetPathType.Type_StreamingAssets, "packaged/")]
    [InlineData(AssetPathType.Type_StreamingAssetsBundle, "packaged/data/")]
    [InlineData(AssetPathType.Type_Local, "file://persistent/")]
    [InlineData(AssetPathType.Type_LocalBundle, "file://persistent/data/")]
    [InlineData(AssetPathType.Type_LocalNoWWW, "persistent/")]
    [InlineData(AssetPathType.Type_Server, null)]
    [InlineData(AssetPathType.Type_RunAssets, null)]
    [InlineData((AssetPathType)7, null)]
    [InlineData((AssetPathType)(-1), null)]
    public void GetBasePath_by_kind(AssetPathType kind, string? expected)
    {
        var p = new AssetPath();
        var want = expected?.Replace("packaged", Packaged).Replace("persistent", Persistent);
        Assert.Equal(want, p.GetBasePath(kind));
    }

    [Fact]
    public void Version_file_comes_from_the_persistent_folder_once_copied_there()
    {
        // The shared instance is dropped first so that it reads this test's roots, and again at
        // the end so that later users do not inherit paths into a deleted folder.
        Singleton<AssetPath>.DestroyInstance();
        var p = Singleton<AssetPath>.Instance;
        Assert.Equal(Packaged + "/version.txt", p.getVersionAndFileListPath("version.txt"));
        File.WriteAllText(Path.Combine(Persistent, "version.txt"), "1.0.0");
        Assert.Equal("file://" + Persistent + "/version.txt", p.getVersionAndFileListPath("version.txt"));
        Singleton<AssetPath>.DestroyInstance();
    }

    [Fact]
    public void A_bundle_is_read_from_the_file_the_existence_test_found_else_from_its_kind_of_base()
    {
        var p = new AssetPath();
        Assert.Equal(Packaged + "/data/ui/login", p.BundleLocation("ui/login", AssetPathType.Type_RunAssets));
        Assert.Equal(Packaged + "/Android/lua", p.NewestFile("Android/lua"));
        Directory.CreateDirectory(Path.Combine(Persistent, "data", "ui"));
        File.WriteAllText(Path.Combine(Persistent, "data", "ui", "login"), "x");
        Directory.CreateDirectory(Path.Combine(Persistent, "Android"));
        File.WriteAllText(Path.Combine(Persistent, "Android", "lua"), "x");
        Assert.Equal(Persistent + "/data/ui/login", p.BundleLocation("ui/login", AssetPathType.Type_RunAssets));
        Assert.Equal(Persistent + "/Android/lua", p.NewestFile("Android/lua"));
        // Naming a base explicitly skips the existence test: the packaged path comes back although
        // a persistent copy now exists.
        Assert.Equal(Packaged + "/data/ui/login", p.BundleLocation("ui/login", AssetPathType.Type_StreamingAssetsBundle));
        Assert.Equal("file://" + Persistent + "/data/ui/login", p.BundleLocation("ui/login", AssetPathType.Type_LocalBundle));
    }

    [Fact]
    public void Names_with_subfolders_are_appended_unchanged()
    {
        var p = new AssetPath();
        Directory.CreateDirectory(Path.Combine(Persistent, "data", "ui"));
        File.WriteAllText(Path.Combine(Persistent, "data", "ui", "login"), "x");
        // LocalFileExist looks below "data/", while LocalFileExistEx looks from the persistent
        // root, so the same name gives opposite answers.
        Assert.True(p.LocalFileExist("ui/login"));
        Assert.False(p.LocalFileExistEx("ui/login"));
        Assert.True(p.LocalFileExistEx("data/ui/login"));
        // The persistent copy lies under "data/" and not at the root where this lookup tests, so
        // the packaged path is returned.
        Assert.Equal(Packaged + "/ui/login", p.getVersionAndFileListPath("ui/login"));
    }

    /// <summary>
    /// A base is built on first read and then cached in the instance, so a changed setting reaches
    /// new instances only.
    /// </summary>
    [Fact]
    public void Bases_are_fixed_once_read()
    {
        var p = new AssetPath();
        var first = p.localPath;
        _world.App.persistentDataPath = Path.Combine(_root, "elsewhere");
        Assert.Same(first, p.localPath);
        Assert.NotEqual(first, new AssetPath().localPath);
    }
}
