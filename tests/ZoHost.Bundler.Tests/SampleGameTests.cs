/*
 * Builds the repository's sample game into a temporary output folder and checks the result from
 * the outside: the set of files, the files.txt list, the script bundles, the asset bundles as the
 * engine loads them, and what a second build does. The tests start with BuildSample, whose
 * returned list must be empty, and then read the output through Out. Bundles that a test loads
 * stay registered by name in the engine's static list, so Dispose unloads them before the next
 * test can find them there.
 */
using System.Security.Cryptography;
using System.Text;
using ZoHost.Engine;

namespace ZoHost.Bundler.Tests;

public sealed class SampleGameTests : IDisposable
{
    /// <summary>
    /// Lends its output folder alone; the content to build is the sample, read in place from the
    /// repository.
    /// </summary>
    private readonly ContentFolder _dir = new();
    private readonly string _sample = Path.Combine(RepoRoot(), "samples", "DemoGame");

    public void Dispose()
    {
        // Unloading comes before the folder is deleted, and true also destroys the assets that
        // were loaded from the bundles.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _dir.Dispose();
    }

    /// <summary>
    /// Climbs from the test binaries until a folder contains ZoHost.slnx; running out of parents
    /// throws, so a misplaced test run fails at construction.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZoHost.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no ZoHost.slnx above the test folder");
    }

    private IReadOnlyList<string> BuildSample(string? version = null) =>
        ContentBuilder.Build(new BuildOptions(_sample, _dir.Out, version));

    private string Out(string rel) => Path.Combine(_dir.Out, rel);

    /// <summary>
    /// Loads a bundle through a file request and polls it from this thread. The 20-second deadline
    /// turns a stuck request into a failed assertion instead of a hanging run, and the error is
    /// checked before the bundle is handed out.
    /// </summary>
    private static AssetBundle Fetch(string path)
    {
        var r = WebRequest.GetAssetBundle("file://" + path).SendWebRequest();
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.isDone && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(r.isDone);
        Assert.Null(r.error);
        return r.assetBundle!;
    }

    [Fact]
    public void The_sample_builds_into_a_packaged_folder_with_the_expected_files()
    {
        Assert.Empty(BuildSample());
        // OutFiles sorts by ordinal value, which puts capitals first: "Android" and "Resources"
        // stand ahead of "config.json". Adding a bundle to the sample means adding its name here
        // in that order.
        Assert.Equal(new[]
        {
            "Android/Android", "Android/lua", "Android/lua_logic_net", "Android/lua_logic_ui",
            "Resources/config.json", "config.json",
            "data/bgm", "data/click", "data/common", "data/data", "data/fonts", "data/hero", "data/items", "data/lobby", "data/localization",
            "data/login", "data/online", "data/settings", "data/showcase", "data/widgets",
            "files.txt", "version.txt",
        }, _dir.OutFiles());
        Assert.Equal("1.0.0", File.ReadAllText(Out("version.txt")));
        var config = File.ReadAllBytes(Path.Combine(_sample, "config.json"));
        Assert.Equal(config, File.ReadAllBytes(Out("config.json")));
        Assert.Equal(config, File.ReadAllBytes(Out("Resources/config.json")));
        Assert.DoesNotContain(Directory.EnumerateFileSystemEntries(_dir.Root), p => Path.GetFileName(p).StartsWith('.')); // no staging left
    }

    [Fact]
    public void The_file_list_names_every_unpacked_file_with_its_md5_and_size()
    {
        Assert.Empty(BuildSample());
        var lines = File.ReadAllText(Out("files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var listed = lines.Select(l => l.Split('|')).ToArray();
        Assert.All(listed, f => Assert.Equal(3, f.Length));
        // The comparison fixes the order as well as the names. Left out are the list itself,
        // version.txt and the Resources folder, so config.json is listed once although it is
        // written twice.
        Assert.Equal(_dir.OutFiles().Where(f => f is not ("files.txt" or "version.txt") && !f.StartsWith("Resources/")), listed.Select(f => f[0]));
        foreach (var f in listed)
        {
            var bytes = File.ReadAllBytes(Out(f[0]));
            // A line reads path|md5|size, with the hash in lower-case hex and the size in decimal
            // bytes.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), f[1]);
            Assert.Equal(bytes.Length.ToString(), f[2]);
        }
    }

    [Fact]
    public void Scripts_land_in_bundles_by_the_naming_rule_scrambled_with_the_script_key()
    {
        Assert.Empty(BuildSample());
        var manifestBundle = AssetBundle.LoadFromFile(Out("Android/Android"))!;
        var manifest = manifestBundle.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "lua", "lua_logic_net", "lua_logic_ui" }, manifest.GetAllAssetBundles());

        var cases = new[]
        {
            ("lua", "Main.lua.bytes", "scripts/Main.lua"),
            ("lua_logic_net", "DemoNet.lua.bytes", "scripts/Logic/Net/DemoNet.lua"),
            ("lua_logic_net", "ServerConfig.lua.bytes", "scripts/Logic/Net/ServerConfig.lua"),
            ("lua_logic_ui", "Language.lua.bytes", "scripts/Logic/UI/Language.lua"),
            ("lua_logic_ui", "Lobby.lua.bytes", "scripts/Logic/UI/Lobby.lua"),
            ("lua_logic_ui", "Login.lua.bytes", "scripts/Logic/UI/Login.lua"),
            ("lua_logic_ui", "Online.lua.bytes", "scripts/Logic/UI/Online.lua"),
            ("lua_logic_ui", "Settings.lua.bytes", "scripts/Logic/UI/Settings.lua"),
            ("lua_logic_ui", "Showcase.lua.bytes", "scripts/Logic/UI/Showcase.lua"),
            ("lua_logic_ui", "Widgets.lua.bytes", "scripts/Logic/UI/Widgets.lua"),
        };
        foreach (var (bundle, asset, source) in cases)
        {
            // Several rows share a bundle, so one that an earlier row loaded is looked up by name
            // and not loaded again.
            var b = AssetBundle.FindLoaded(bundle) ?? AssetBundle.LoadFromFile(Out("Android/" + bundle))!;
            // Compares the whole content of the bundle in order, so a script added to the sample
            // needs its own row above, in its sorted place.
            Assert.Equal(cases.Where(c => c.Item1 == bundle).Select(c => c.Item2), b.GetAllAssetNames());
            // The clone keeps the loaded asset's bytes apart from anything Decrypt does to the
            // array it is given.
            var stored = (byte[])b.LoadAsset<TextAsset>(asset)!.bytes.Clone();
            var plain = File.ReadAllBytes(Path.Combine(_sample, source));
            // Without this check, a build that stored scripts in plain form could pass if
            // decryption left them alone.
            Assert.NotEqual(plain, stored);
            Assert.Equal(plain, Util.Decrypt(stored, Encoding.UTF8.GetBytes(Util.luaInfo)));
        }
    }

    [Fact]
    public void Asset_bundles_load_through_web_requests_and_their_template_finds_its_dependencies()
    {
        // Disposed when the method returns, which is before the class's Dispose unloads the
        // bundles.
        using var world = new World();
        Assert.Empty(BuildSample());
        var manifest = Fetch(Out("data/data")).LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        Assert.Equal(new[] { "bgm", "click", "common", "fonts", "hero", "items", "lobby", "localization", "login", "online", "settings", "showcase", "widgets" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "items" }, manifest.GetAllDependencies("showcase"));
        Assert.Equal(new[] { "common", "fonts", "items" }, manifest.GetAllDependencies("widgets"));
        Assert.Equal(new[] { "common" }, manifest.GetAllDependencies("click"));
        Assert.Equal(new[] { "common", "fonts" }, manifest.GetAllDependencies("login"));  // template reference + deps.json

        // A template finds the assets it refers to in bundles that are already loaded, so the
        // dependencies have to be fetched before Login is loaded and instantiated.
        foreach (var dep in manifest.GetAllDependencies("login")) Fetch(Out("data/" + dep));
        var login = Fetch(Out("data/login"));
        Assert.Equal("Login", login.GetAllAssetNames()[0]);                       // the window template comes first
        var window = GameObject.Instantiate(login.LoadAsset<GameObject>("Login")!);
        var image = window.transform.Find("Panel")!.GetComponent<Image>()!;
        // Same, not Equal: the copied window must point at the one sprite that "common" holds, not
        // at a duplicate.
        Assert.Same(AssetBundle.FindLoaded("common")!.LoadAsset<Sprite>("panel"), image.sprite);
        Assert.Equal(new System.Numerics.Vector4(20, 20, 20, 20), image.sprite!.border);  // from panel.sprite.json
        Assert.Equal(new[] { "DejaVuSans", "DroidSansFallbackFull" }, AssetBundle.FindLoaded("fonts")!.GetAllAssetNames());
        Assert.True(Font.IsFontFile(AssetBundle.FindLoaded("fonts")!.LoadAsset<Font>("DroidSansFallbackFull")!.bytes));
        Assert.NotEmpty(AssetBundle.FindLoaded("common")!.LoadAsset<AudioClip>("click")!.bytes);
        EngineObject.DestroyImmediate(window);
    }

    [Fact]
    public void The_version_option_wins_over_the_version_file()
    {
        Assert.Empty(BuildSample("2.3.4"));
        Assert.Equal("2.3.4", File.ReadAllText(Out("version.txt")));
    }

    [Fact]
    public void A_rebuild_replaces_the_earlier_output_entirely()
    {
        Assert.Empty(BuildSample());
        // Plants a file that no build writes, so its absence after the second build shows that the
        // output is replaced and not merged.
        File.WriteAllText(Out("data/stale"), "from an older build");
        Assert.Empty(BuildSample());
        Assert.False(File.Exists(Out("data/stale")));
        Assert.True(File.Exists(Out("data/login")));
    }

    [Fact]
    public void The_builder_output_is_the_same_for_the_same_content()
    {
        Assert.Empty(BuildSample());
        // files.txt carries the hash and size of the files it lists, so comparing this one text
        // compares their bytes too.
        var first = File.ReadAllText(Out("files.txt"));
        Assert.Empty(BuildSample());
        Assert.Equal(first, File.ReadAllText(Out("files.txt")));
    }
}
