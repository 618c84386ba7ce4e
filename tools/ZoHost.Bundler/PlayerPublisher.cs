using System.Diagnostics;
using System.Text;
using ZoHost.Scripting.Interop;
using ZoHost.Scripting.Modules;

namespace ZoHost.Bundler;

/// <summary>
/// Makes a player folder a machine without the .NET SDK can run: the player published
/// self-contained for linux-x64, the game's packaged data beside it (<c>StreamingAssets</c>),
/// LuaJIT and the Lua C modules copied from the system where the player's loader looks for them
/// first, and a launcher <c>OUT/&lt;game&gt;</c> that preloads that LuaJIT as <c>./run</c> does.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public static class PlayerPublisher
{
    public const string RuntimeIdentifier = "linux-x64";
    public const string PlayerProject = "src/ZoHost.Player/ZoHost.Player.csproj";
    public const string PlayerExecutable = "ZoHost.Player";
    public const string PackagedFolder = "StreamingAssets";

    /// <summary>Publishes; returns the faults (empty when OUT holds a complete player folder).</summary>
    public static IReadOnlyList<string> Publish(PublishOptions options, TextWriter log)
    {
        var faults = new List<string>();
        var output = Path.GetFullPath(options.OutDir);
        var game = options.GameName ?? Path.GetFileName(Path.GetFullPath(options.ContentDir).TrimEnd('/'));
        if (game.Length == 0 || game.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) || game.StartsWith('.')
            || game is PlayerExecutable or PackagedFolder)
            faults.Add($"--name: \"{game}\" cannot name the game's launcher (letters, digits, '_', '-', '.'; not {PlayerExecutable} or {PackagedFolder})");
        if (File.Exists(output))
            faults.Add($"{output}: is a file, not a folder");
        else if (Directory.Exists(output) && Directory.EnumerateFileSystemEntries(output).Any() && !File.Exists(Path.Combine(output, PlayerExecutable)))
            faults.Add($"{output}: exists and is not a published player folder (it has no {PlayerExecutable}); refusing to replace it");
        var project = options.PlayerProject ?? FindPlayerProject();
        if (project == null || !File.Exists(project))
            faults.Add($"{project ?? PlayerProject}: the player's project was not found; give it with --player-project");
        var natives = NativeFiles(faults);
        if (faults.Count > 0) return faults;

        // The game first: bad content fails in a second, before the long publish.
        var staging = Path.Combine(Path.GetTempPath(), $"zohost-content-{Guid.NewGuid():N}");
        try
        {
            var contentFaults = ContentBuilder.Build(new BuildOptions(options.ContentDir, staging, options.Version));
            if (contentFaults.Count > 0) return contentFaults;

            if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
            log.WriteLine($"publishing the player ({RuntimeIdentifier}, self-contained) into {output}");
            var (code, text) = DotnetPublish(project!, output);
            if (code != 0)
            {
                faults.Add($"{project}: dotnet publish failed (exit {code}):\n{text.TrimEnd()}");
                return faults;
            }
            CopyFolder(staging, Path.Combine(output, PackagedFolder));
        }
        finally
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }

        foreach (var (from, to) in natives)
        {
            var target = Path.Combine(output, to);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(from, target, overwrite: true); // follows the system's symlinks: the real library
        }
        var launcher = Path.Combine(output, game);
        File.WriteAllText(launcher, Launcher(game));
        File.SetUnixFileMode(launcher, File.GetUnixFileMode(launcher) | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        log.WriteLine($"published {game} into {output}; start it with {launcher}");
        return faults;
    }

    /// <summary>The system files to ship and where they go in OUT; a missing one is a fault naming its package.</summary>
    private static List<(string From, string To)> NativeFiles(List<string> faults)
    {
        var files = new List<(string From, string To, string Package)> { (LuaLibrary.SystemLuaJitFile, LuaLibrary.LuaJitFileName, LuaLibrary.LuaJitPackage) };
        foreach (var (file, package) in NativeModules.Files)
            files.Add((LuaLibrary.ModuleDirectory + "/" + file, LuaLibrary.ShippedModuleFolder + "/" + file, package));
        foreach (var (from, _, package) in files)
            if (!File.Exists(from)) faults.Add($"{from}: missing; install the Debian package {package} (apt-get install {package})");
        return files.Select(f => (f.From, f.To)).ToList();
    }

    private static string Launcher(string game) => $$"""
        #!/bin/sh
        # Starts {{game}}. LuaJIT is preloaded so that the code it compiles finds room within
        # 2 GB of it, above the .NET runtime's reservations (see the player's README).
        here="$(dirname "$(readlink -f "$0")")"
        export LD_PRELOAD="$here/{{LuaLibrary.LuaJitFileName}}${LD_PRELOAD:+:$LD_PRELOAD}"
        exec "$here/{{PlayerExecutable}}" "$@"

        """;

    /// <summary>The player's project in the source tree this bundler was built from.</summary>
    public static string? FindPlayerProject()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, PlayerProject);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    private static (int Code, string Output) DotnetPublish(string project, string output)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Its own artifacts folder, kept between runs (later publishes are incremental): the
        // source tree's obj folders stay as the ordinary build left them.
        var artifacts = Path.Combine(Path.GetTempPath(), "zohost-publish", Convert.ToHexStringLower(
            System.Security.Cryptography.SHA1.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(project))))[..12]);
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", RuntimeIdentifier, "--self-contained", "-o", output,
                     "--artifacts-path", artifacts, "-nologo", "-v", "q", "-clp:ErrorsOnly" })
            start.ArgumentList.Add(a);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("dotnet could not be started");
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, stdout + stderr.Result);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
