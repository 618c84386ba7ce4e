using ZoHost.Scripting;

namespace ZoHost.Tests.Scripting;

/// <summary>
/// The editor types the content template ships (samples/DemoGame/types/) are what the binding
/// generator writes for the classes scripts can reach; a change of the bound surface that was not
/// written out fails here.
/// </summary>
public sealed class LuaTypesTests
{
    public static TheoryData<string, string> TypeFiles => new()
    {
        { "values.lua", EngineBinder.LuaValueAnnotations },
        { "engine.lua", EngineBinder.LuaAnnotations },
        { "host.lua", LuaBinder.LuaAnnotations },
    };

    [Theory]
    [MemberData(nameof(TypeFiles))]
    public void The_checked_in_editor_types_are_the_generated_ones(string file, string generated)
    {
        var path = Path.Combine(RepoRoot(), "samples", "DemoGame", "types", file);
        if (Environment.GetEnvironmentVariable("ZOHOST_UPDATE_TYPES") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, generated);
        }
        Assert.True(File.Exists(path) && File.ReadAllText(path) == generated,
            $"{path} is not what the binding generator writes now. Run " +
            "`ZOHOST_UPDATE_TYPES=1 dotnet test tests/ZoHost.Tests --filter LuaTypesTests` to write it again, then review the diff.");
    }

    [Theory]
    [MemberData(nameof(TypeFiles))]
    public void The_editor_types_are_lua_that_compiles(string file, string generated)
    {
        using var state = new LuaState();
        // Throws with the line of the first syntax error (a keyword as a parameter name, say).
        state.LoadString(generated, file).Dispose();
    }

    private static string RepoRoot([System.Runtime.CompilerServices.CallerFilePath] string file = "")
    {
        for (var d = new DirectoryInfo(Path.GetDirectoryName(file)!); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ZoHost.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root (with ZoHost.slnx) is not above " + file);
    }
}
