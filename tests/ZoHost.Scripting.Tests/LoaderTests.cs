/*
 * Checks how script paths are resolved and read from bundles, loose folders or a folder snapshot,
 * and what DoFile, require and GetText report when something is missing. Bundle keeps its assets
 * in memory and hands them out scrambled, with Scramble also set as the loader's Decrypt, so text
 * is readable only if the loader applied it. Game builds a VM and a loader with two such bundles,
 * and the calling test disposes of both. LuaScriptLoader.Instance is shared by the whole process,
 * so tests that use it dispose of it to leave a fresh one behind.
 */
using System.Text;
using ZoHost.Scripting.Interop;

namespace ZoHost.Scripting.Tests;

public class LoaderTests
{
    /// <summary>
    /// Gives null for an asset it does not hold, which the loader has to turn into a "not found"
    /// error or an empty text. XOR with a fixed byte undoes itself, so one method serves for both
    /// scrambling and unscrambling.
    /// </summary>
    private sealed class Bundle(Dictionary<string, string> assets) : IScriptBundle
    {
        /// <summary>
        /// A count and not a flag, so that a second unload would show.
        /// </summary>
        public int Unloads;
        public byte[]? LoadAssetBytes(string assetName) =>
            assets.TryGetValue(assetName, out var text) ? Scramble(Encoding.UTF8.GetBytes(text)) : null;
        public void Unload() => Unloads++;
    }

    // A stand-in for the host's unscrambling: any reversible transform shows it is applied.
    private static byte[] Scramble(byte[] b) => b.Select(x => (byte)(x ^ 0x5A)).ToArray();

    /// <summary>
    /// The folders, in lower case and joined by underscores, follow "lua" in the bundle name, and a
    /// script without a folder lives in plain "lua". The file name keeps its case, gains .lua if it
    /// lacks it, then .bytes.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Logic/UI/Login.lua", "lua_logic_ui", "Login.lua.bytes")]
    [InlineData("Logic/UI/Login", "lua_logic_ui", "Login.lua.bytes")]
    [InlineData("Common/Tools/Json/Util.lua", "lua_common_tools_json", "Util.lua.bytes")]
    public void ScriptPathsMapToBundleAndAsset(string path, string bundle, string asset) =>
        Assert.Equal((bundle, asset), LuaScriptLoader.Locate(path));

    private static (LuaState, LuaScriptLoader, Bundle) Game()
    {
        var loader = new LuaScriptLoader { Decrypt = Scramble };
        var main = new Bundle(new() { ["Main.lua.bytes"] = "require('Logic.UI.Login')\nfunction Main() return Login.Greet() end" });
        // Main.lua is looked up in the bundle "lua", so this works only because the loader reduces
        // the registered name to its last part without the extension.
        loader.AddBundle("Android/lua.bundle", main);
        loader.AddBundle("lua_logic_ui", new Bundle(new()
        {
            ["Login.lua.bytes"] = "Login = {}\nfunction Login.Greet() return 'hello' end\nfunction Login.Fail()\n  error('no account')\nend",
            ["Notes.txt"] = "说明 text",
        }));
        var s = new LuaState { Loader = loader };
        return (s, loader, main);
    }

    [Fact]
    public void MainRunsAndRequiresGameModulesThroughTheBundles()
    {
        var (s, loader, _) = Game();
        // Usings are disposed of in reverse order: the loader first, then the VM.
        using var _s = s;
        using var _l = loader;
        s.DoFile("Main.lua");
        Assert.Equal("hello", s.Invoke("Main")[0]);
        var e = Assert.Throws<LuaException>(() => s.Call("Login.Fail"));
        // The dots of require('Logic.UI.Login') became slashes in the chunk name, and the error
        // call is on the fourth line of the bundled text.
        Assert.Equal("Logic/UI/Login.lua:4: no account", e.Message);
    }

    [Fact]
    public void MissingScriptNamesTheScriptAndTheBundle()
    {
        var (s, loader, _) = Game();
        using var _s = s;
        using var _l = loader;
        // DoFile called from C# lets the FileNotFoundException through, while the same failure
        // inside require is a Lua error and so arrives as a LuaException.
        var missingAsset = Assert.Throws<FileNotFoundException>(() => s.DoFile("Logic/UI/Shop.lua"));
        Assert.Equal("script 'Logic/UI/Shop.lua' not found: script bundle 'lua_logic_ui' has no asset 'Shop.lua.bytes'", missingAsset.Message);
        var missingBundle = Assert.Throws<FileNotFoundException>(() => s.DoFile("Battle/Fight.lua"));
        Assert.Equal("script 'Battle/Fight.lua' not found: no script bundle 'lua_battle' is registered", missingBundle.Message);
        var req = Assert.Throws<LuaException>(() => s.DoString("require('Battle.Fight')"));
        Assert.Contains("no script bundle 'lua_battle' is registered", req.Message);
    }

    [Fact]
    public void RequireTriesEachPackagePathTemplateAmongTheGameScripts()
    {
        var (s, loader, _) = Game();
        using var _s = s;
        using var _l = loader;
        // With this template in front, 'UI.Login' is tried as Logic/UI/Login.lua and found.
        // 'UI.Shop' fails under both templates, and the message lists each attempt with the bundle
        // it led to: lua_logic_ui, then lua_ui.
        s.DoString("package.path = 'Logic/?.lua;' .. package.path");
        Assert.Equal("hello", s.DoString("require('UI.Login') return Login.Greet()")[0]);
        var e = Assert.Throws<LuaException>(() => s.DoString("require('UI.Shop')"));
        Assert.Contains("script 'Logic/UI/Shop.lua' not found: script bundle 'lua_logic_ui' has no asset 'Shop.lua.bytes'", e.Message);
        Assert.Contains("script 'UI/Shop.lua' not found: no script bundle 'lua_ui' is registered", e.Message);
    }

    // Each of these is installed on the system (a Lua file or a C module), and none is a game script.
    [Theory]
    [InlineData("ltn12")]
    [InlineData("socket")]
    [InlineData("lpeg")]
    [InlineData("socket.core")]
    public void RequireNeverFallsBackToSystemModules(string module)
    {
        var (s, loader, _) = Game();
        using var _s = s;
        using var _l = loader;
        var e = Assert.Throws<LuaException>(() => s.DoString($"require('{module}')"));
        Assert.Contains($"module '{module}' not found", e.Message);
        // The second attempt points both search paths at the system's module folders, since
        // require must look among the game scripts whatever these variables say.
        s.DoString($"package.path = '/usr/share/lua/5.1/?.lua;' .. package.path\npackage.cpath = '{LuaLibrary.ModuleDirectory}/?.so'");
        e = Assert.Throws<LuaException>(() => s.DoString($"require('{module}')"));
        Assert.Contains($"module '{module}' not found", e.Message);
    }

    [Fact]
    public void GetTextReadsUnscrambledTextAssets()
    {
        var (s, loader, _) = Game();
        using var _s = s;
        using var _l = loader;
        // Registering null makes the name known without any content: GetText then returns an empty
        // text, as it does for a missing asset, whereas a name that was never registered throws.
        loader.AddBundle("empty", null);
        Assert.Equal("说明 text", loader.GetText("lua_logic_ui", "Notes.txt"));
        Assert.Equal("", loader.GetText("lua_logic_ui", "Absent.txt"));
        Assert.Equal("", loader.GetText("empty", "Notes.txt"));
        Assert.Throws<KeyNotFoundException>(() => loader.GetText("unknown", "Notes.txt"));
    }

    [Fact]
    public void ScriptsReadTextAssetsThroughTheProcessWideLoader()
    {
        var loader = LuaScriptLoader.Instance;
        // The finally resets the shared instance even when an assertion fails, so its bundle and
        // Decrypt do not leak into other tests.
        try
        {
            loader.Decrypt = Scramble;
            loader.AddBundle("lua_texts", new Bundle(new() { ["Notes.txt"] = "说明 text" }));
            using var s = new LuaState { Loader = loader };
            EngineBinder.Bind(s);
            // pcall takes a plain function, so the loader is passed by hand as the first argument.
            // The C# exception arrives as a Lua error with the method's name in front.
            var r = s.DoString(@"
                local loader = LuaScriptLoader.Instance
                local ok, e = pcall(loader.GetText, loader, 'unknown', 'Notes.txt')
                return loader:GetText('lua_texts', 'Notes.txt'), loader:GetText('lua_texts', 'Absent.txt'), ok, e", "Texts.lua");
            Assert.Equal("说明 text", r[0]);
            Assert.Equal("", r[1]);
            Assert.Equal(false, r[2]);
            Assert.Contains("GetText: no script bundle 'unknown' is registered", (string)r[3]!);
        }
        finally { loader.Dispose(); }
    }

    [Fact]
    public void DisposingTheLoaderUnloadsItsBundlesAndResetsTheInstance()
    {
        var first = LuaScriptLoader.Instance;
        var b = new Bundle(new());
        first.AddBundle("lua", b);
        first.Dispose();
        Assert.Equal(1, b.Unloads);
        Assert.NotSame(first, LuaScriptLoader.Instance);
        // The comparison above created a new instance, which is disposed of in turn.
        LuaScriptLoader.Instance.Dispose();
    }

    [Fact]
    public void LooseFilesAreReadOnlyInsideTheSearchFolders()
    {
        var dir = Directory.CreateTempSubdirectory("zohost-lua-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "Main.lua"), "return 1");
            // With zip off, scripts come from the search folders and not from bundles; ReadScript
            // adds the missing .lua itself.
            var loader = new LuaScriptLoader { zip = false };
            loader.SearchFolders.Add(dir.FullName);
            Assert.Equal("return 1", Encoding.UTF8.GetString(loader.ReadScript("Main")));
            Assert.Throws<FileNotFoundException>(() => loader.ReadScript("../outside"));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_snapshot_of_a_script_folder_keeps_what_it_read_when_the_files_change_later()
    {
        var dir = Directory.CreateTempSubdirectory("zohost-lua-");
        try
        {
            // The file starts with two byte order marks, one from the encoding and one from the
            // text, and must still run.
            File.WriteAllText(Path.Combine(dir.FullName, "Main.lua"), "\uFEFFreturn 1", new UTF8Encoding(true));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Logic", "UI"));
            File.WriteAllText(Path.Combine(dir.FullName, "Logic", "UI", "Login.lua"), "return 'login'");
            // The snapshot reads the folder while it is constructed, so it has to come before the
            // writes below. The rewritten Login.lua ends in an unfinished string and would not
            // compile if it were loaded.
            var loader = new LuaScriptLoader { zip = false, Snapshot = new ScriptSnapshot(dir.FullName) };
            // A save after the VM started reaches the next start, not the running scripts.
            File.WriteAllText(Path.Combine(dir.FullName, "Logic", "UI", "Login.lua"), "return 'half");
            File.WriteAllText(Path.Combine(dir.FullName, "Later.lua"), "return 2");

            using var state = new LuaState { Loader = loader };
            Assert.Equal(1.0, state.DoFile("Main.lua")[0]);
            Assert.Equal("login", state.DoString("return require('Logic/UI/Login')")[0]);
            // Later.lua exists on disk by now, but it was added after the snapshot and so counts
            // as missing.
            var missing = Assert.Throws<FileNotFoundException>(() => loader.ReadScript("Later"));
            Assert.Equal($"script 'Later' not found in {dir.FullName}", missing.Message);
        }
        finally { dir.Delete(true); }
    }
}
