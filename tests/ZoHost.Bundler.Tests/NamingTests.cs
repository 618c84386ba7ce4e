/*
 * Pins the naming rules that turn content paths into bundle and asset names, and checks that
 * bundler and host agree on the script folder.
 */
using ZoHost.Scripting;
using ZoHost.Engine;

namespace ZoHost.Bundler.Tests;

public sealed class NamingTests
{
    /// <summary>
    /// Folders are lowercased and joined to "lua" with underscores: Logic/UI/Login.lua gives
    /// lua_logic_ui, while the file name keeps its case. The .lua ending is optional.
    /// </summary>
    [Theory]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Logic/UI/Login.lua", "lua_logic_ui", "Login.lua.bytes")]
    [InlineData("Logic/UI/Login", "lua_logic_ui", "Login.lua.bytes")]
    [InlineData("Net/Proto.lua", "lua_net", "Proto.lua.bytes")]
    public void Script_paths_map_to_bundle_keys_and_asset_names(string path, string bundle, string asset)
    {
        Assert.Equal((bundle, asset), ScriptBundleName.For(path));
    }

    /// <summary>
    /// Double endings such as .anim.json decide the kind before plain .json and are removed whole.
    /// In proto.pb.bytes only .bytes goes, leaving proto.pb.
    /// </summary>
    [Theory]
    [InlineData("panel.png", AssetKind.Texture, "panel")]
    [InlineData("photo.JPG", AssetKind.Texture, "photo")]
    [InlineData("Login.json", AssetKind.Template, "Login")]
    [InlineData("hero.anim.json", AssetKind.Animation, "hero")]
    [InlineData("words.lang.json", AssetKind.Localization, "words")]
    [InlineData("click.wav", AssetKind.Audio, "click")]
    [InlineData("theme.ogg", AssetKind.Audio, "theme")]
    [InlineData("ui.ttf", AssetKind.Font, "ui")]
    [InlineData("notes.txt", AssetKind.Text, "notes")]
    [InlineData("proto.pb.bytes", AssetKind.Text, "proto.pb")]
    [InlineData("README", AssetKind.Text, "README")]
    public void Bundle_files_get_their_kind_and_name_from_the_file_name(string file, AssetKind kind, string name)
    {
        Assert.Equal((kind, name), AssetFileKind.Of(file));
    }

    [Fact]
    public void The_script_platform_folder_is_the_hosts()
    {
        using var world = new World();
        // The bundler writes scripts under this folder, so the two constants must change together.
        Assert.Equal(ScriptBundler.PlatformFolder, LuaConst.osDir);
    }
}
