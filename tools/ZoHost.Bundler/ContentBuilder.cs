using System.Text;
using System.Text.Json;
using ZoHost.Engine;

namespace ZoHost.Bundler;

/// <summary>
/// Builds a game's content folder into a packaged data folder:
/// <code>
/// OUT/Android/Android        script manifest bundle      OUT/data/data      asset manifest bundle
/// OUT/Android/lua, lua_…     script bundles              OUT/data/&lt;name&gt;   one bundle per bundles/&lt;name&gt;/
/// OUT/version.txt  OUT/files.txt  OUT/config.json  OUT/Resources/config.json
/// </code>
/// Every fault is reported (one message each, naming the file) and nothing is written when there
/// is any; a complete build replaces OUT in one step.
/// </summary>
public static class ContentBuilder
{
    public const string VersionFile = "version.txt";
    public const string ConfigFile = "config.json";
    public const string ResourcesFolder = "Resources";

    /// <summary>Builds; returns the faults (empty when the packaged folder was written).</summary>
    public static IReadOnlyList<string> Build(BuildOptions options)
    {
        var faults = new Faults();
        var content = options.ContentDir;
        if (!Directory.Exists(content))
        {
            faults.Add(content, "the content folder does not exist");
            return faults.Messages;
        }
        if (HostSettings.Problem() is { } settingsProblem)
        {
            faults.Add("settings", settingsProblem);
            return faults.Messages;
        }

        // Templates may use every component the engine and the host register.
        HostComponents.RegisterAll();
        var version = ReadVersion(options, faults);
        var config = ReadConfig(content, faults);
        var scripts = ScriptBundler.Build(content, faults);
        var assets = AssetBundler.Build(content, options.FontFolders, faults);
        // Loaded bundles are found by name, so an asset bundle may not share one with a script bundle.
        foreach (var name in assets.Keys.Where(scripts.ContainsKey))
            faults.Add($"bundles/{name}/", $"the bundle name \"{name}\" is taken by a script bundle (scripts in {(name == "lua" ? "scripts/" : "a folder of scripts/")})");
        if (faults.Any) return faults.Messages;

        using var output = OutputFolder.Open(options.OutDir, content, out var problem);
        if (output == null)
        {
            faults.Add(options.OutDir, problem!);
            return faults.Messages;
        }
        try
        {
            var dir = output.Staging;
            foreach (var (name, w) in scripts) w.Save(Path.Combine(dir, ScriptBundler.PlatformFolder, name));
            foreach (var (name, w) in assets) w.Save(Path.Combine(dir, AssetBundler.ManifestBundle, name));
            File.WriteAllText(Path.Combine(dir, VersionFile), version, new UTF8Encoding(false));
            File.WriteAllBytes(Path.Combine(dir, ConfigFile), config!);
            Directory.CreateDirectory(Path.Combine(dir, ResourcesFolder));
            File.WriteAllBytes(Path.Combine(dir, ResourcesFolder, ConfigFile), config!);
            File.WriteAllText(Path.Combine(dir, FileList.Name), FileList.For(dir), new UTF8Encoding(false));
            output.Commit();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add(options.OutDir, $"cannot be written: {e.Message}");
        }
        return faults.Messages;
    }

    /// <summary>
    /// Builds again just the asset bundles named in <paramref name="bundles"/> (folder names in
    /// lower case) into the packaged folder of an earlier build, with the bundle manifest and
    /// "files.txt"; each file is replaced whole. Returns the faults (nothing written when any).
    /// </summary>
    public static IReadOnlyList<string> RebuildBundles(BuildOptions options, IReadOnlySet<string> bundles)
    {
        var faults = new Faults();
        if (!File.Exists(Path.Combine(options.OutDir, FileList.Name)))
        {
            faults.Add(options.OutDir, $"is not a packaged folder of an earlier build (it has no {FileList.Name})");
            return faults.Messages;
        }
        HostComponents.RegisterAll();
        var assets = AssetBundler.Build(options.ContentDir, options.FontFolders, faults, bundles);
        if (faults.Any) return faults.Messages;
        try
        {
            foreach (var (name, w) in assets)
            {
                var target = Path.Combine(options.OutDir, AssetBundler.ManifestBundle, name);
                w.Save(target + ".part");
                File.Move(target + ".part", target, overwrite: true);
            }
            var list = Path.Combine(options.OutDir, FileList.Name);
            File.WriteAllText(list + ".part", FileList.For(options.OutDir), new UTF8Encoding(false));
            File.Move(list + ".part", list, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add(options.OutDir, $"cannot be written: {e.Message}");
        }
        return faults.Messages;
    }

    private static string ReadVersion(BuildOptions options, Faults faults)
    {
        string version, from;
        var file = Path.Combine(options.ContentDir, VersionFile);
        if (options.Version != null) (version, from) = (options.Version.Trim(), "--version");
        else if (File.Exists(file)) (version, from) = (File.ReadAllText(file).Trim(), VersionFile);
        else (version, from) = (VersionText.Default, "");
        if (!VersionText.IsValid(version)) faults.Add(from, $"\"{version}\" is not a version of the form major.minor.patch (whole numbers)");
        return version;
    }

    private static byte[]? ReadConfig(string content, Faults faults)
    {
        var file = Path.Combine(content, ConfigFile);
        if (!File.Exists(file))
        {
            faults.Add(ConfigFile, "missing; it is required: the player boots from the game's built-in \"config\" resource made from it (any JSON, such as {})");
            return null;
        }
        var bytes = File.ReadAllBytes(file);
        try { using var _ = JsonDocument.Parse(bytes); }
        catch (JsonException e) { faults.Add(ConfigFile, $"invalid JSON: {e.Message}"); }
        return bytes;
    }
}
