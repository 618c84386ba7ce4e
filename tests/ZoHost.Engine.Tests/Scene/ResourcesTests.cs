namespace ZoHost.Engine.Tests.Core;

public sealed class ResourcesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zohost-resources-").FullName;
    private readonly World _world;

    public ResourcesTests()
    {
        var game = Path.Combine(_folder, "game");
        var player = Path.Combine(_folder, "player");
        Write(Path.Combine(game, "config.json"), "game config");
        Write(Path.Combine(player, "config.txt"), "player config");
        Write(Path.Combine(player, "lua", "main.lua"), "print('hi')");
        Write(Path.Combine(_folder, "secret.txt"), "outside");
        _world = new World(new AppSettings { resourceFolders = new List<string> { game, player } });
    }

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData("config", "game config")]
    [InlineData("lua/main", "print('hi')")]
    [InlineData("lua/main.lua", "print('hi')")]
    public void TextResourcesAreFoundByNameInFolderOrder(string name, string text) =>
        Assert.Equal(text, Resources.Load(name)!.text);

    [Fact]
    public void MissingResourceIsNull() => Assert.Null(Resources.Load("nothing"));

    [Theory]
    [InlineData("../secret")]
    [InlineData("lua/../../secret")]
    [InlineData("/etc/hostname")]
    [InlineData("")]
    public void NamesThatCouldLeaveTheResourceFoldersAreRefused(string name)
    {
        using var log = EngineLog.Capture();
        Assert.Null(Resources.Load(name));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("is not a relative name"));
    }
}
