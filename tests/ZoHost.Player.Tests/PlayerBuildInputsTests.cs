/*
 * Runs the shell function zohost_player_sources from tools/deps.sh on a throwaway tree and checks
 * which file changes alter the line it prints. The constructor lays the tree out, and xUnit makes
 * a new instance for each row of Changes, so no row sees another's edit. Each row reads the line,
 * touches one file, reads the line again and compares.
 */
using System.Diagnostics;

namespace ZoHost.Player.Tests;

/// <summary>
/// ./run builds the player only when the hash of what its build reads changed (tools/deps.sh);
/// here that hash over a small tree laid out as ours is: the player, a library it references
/// with C and Lua sources, an analyzer project the library references, build settings on the
/// way up, and files outside the player's build.
/// </summary>
public sealed class PlayerBuildInputsTests : IDisposable
{
    private readonly TempFolder _tree = new();

    public PlayerBuildInputsTests()
    {
        _tree.Write("Directory.Build.props", "<Project />");
        _tree.Write(".editorconfig", "root = true");
        _tree.Write("src/Directory.Build.targets", "<Project />");
        // The references form a chain, player to Lib to Gen, so the Generator.cs row holds only if
        // references are followed through more than one project.
        _tree.Write("src/ZoHost.Player/ZoHost.Player.csproj",
            """<Project Sdk="Microsoft.NET.Sdk"><ItemGroup><ProjectReference Include="../Lib/Lib.csproj" /></ItemGroup></Project>""");
        _tree.Write("src/ZoHost.Player/Program.cs", "class P {}");
        _tree.Write("src/ZoHost.Player/bin/Release/ZoHost.Player.dll", "built");
        _tree.Write("src/ZoHost.Player/obj/Release/run.sources", "stamp");
        // This reference is written with backslashes, so ..\..\tools\Gen has to be resolved to
        // tools/Gen for the generator's sources to count.
        _tree.Write("src/Lib/Lib.csproj",
            """<Project><ItemGroup><ProjectReference Include="..\..\tools\Gen\Gen.csproj" OutputItemType="Analyzer" ReferenceOutputAssembly="false" /></ItemGroup></Project>""");
        _tree.Write("src/Lib/native/shim.c", "int x;");
        _tree.Write("src/Lib/Runtime/base.lua", "return 1");
        _tree.Write("src/Lib/obj/native/libshim.so", "built");
        _tree.Write("tools/Gen/Gen.csproj", "<Project />");
        _tree.Write("tools/Gen/Generator.cs", "class G {}");
        _tree.Write("tools/Other/Other.csproj", "<Project />");
        _tree.Write("samples/Demo/main.lua", "print(1)");
    }

    public void Dispose() => _tree.Dispose();

    public static TheoryData<string, bool> Changes() => new()
    {
        { "src/ZoHost.Player/Program.cs", true },
        { "src/ZoHost.Player/ZoHost.Player.csproj", true },
        { "src/Lib/Lib.csproj", true },
        { "src/Lib/native/shim.c", true },
        { "src/Lib/Runtime/base.lua", true },
        { "src/Lib/Added.cs", true },
        { "tools/Gen/Generator.cs", true },
        { "Directory.Build.props", true },
        { "src/Directory.Build.targets", true },
        { ".editorconfig", true },
        { "src/ZoHost.Player/bin/Release/ZoHost.Player.dll", false },
        { "src/ZoHost.Player/obj/Release/run.sources", false },
        { "src/Lib/obj/native/libshim.so", false },
        { "tools/Other/Other.csproj", false },
        { "samples/Demo/main.lua", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ThePlayerIsBuiltAgainExactlyWhenAFileItsBuildReadsChanges(string file, bool rebuilds)
    {
        var before = Sources();
        // AppendAllText creates a missing file, which is how src/Lib/Added.cs, not written by the
        // constructor, stands for a newly added source.
        File.AppendAllText(_tree.Combine(file), "\n");
        Assert.Equal(rebuilds, Sources() != before);
    }

    private string Sources()
    {
        var deps = Path.Combine(Path.GetDirectoryName(Path.GetDirectoryName(GameBootTests.DemoGame()))!, "tools", "deps.sh");
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        // After -c and its command, bash takes the next arguments as $0 and $1, so both paths
        // arrive as quoted parameters and may contain spaces.
        foreach (var a in new[] { "-c", "source \"$0\" && zohost_player_sources \"$1\"", deps, _tree.Path }) start.ArgumentList.Add(a);
        using var bash = Process.Start(start)!;
        // Stdout is read in the background while stderr is drained, because a child blocked on a
        // full pipe would not exit.
        var stdout = bash.StandardOutput.ReadToEndAsync();
        var stderr = bash.StandardError.ReadToEnd();
        bash.WaitForExit();
        Assert.True(bash.ExitCode == 0 && stderr.Length == 0, $"exit {bash.ExitCode}: {stderr}");
        // Exactly one non-empty line must come back; none or two fail here instead of being
        // compared.
        return Assert.Single(stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
