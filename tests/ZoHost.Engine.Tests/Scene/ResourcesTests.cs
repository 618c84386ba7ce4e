/*
 * Checks how Resources.Load finds files by name in the configured folders, and how it answers
 * missing names and names that point elsewhere. The constructor fills a temporary folder with two
 * resource folders, game before player, and one file beside them, then creates the World with that
 * list. The tests use the static Resources and SceneManager, so the World must exist first.
 */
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
        // "config" exists in both folders with different extensions, so the text that comes back
        // shows which folder was searched first.
        Write(Path.Combine(player, "config.txt"), "player config");
        Write(Path.Combine(player, "lua", "main.lua"), "print('hi')");
        // Lies one level above both resource folders, exactly where "../secret" would lead.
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

    /// <summary>
    /// "lua/../../secret" starts inside player but climbs two levels, ending beside it. The warning
    /// is checked as well as the null, because a name that is merely missing gives null too.
    /// </summary>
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

    [Fact]
    public void A_scene_file_takes_built_in_images_as_textures_and_sliced_sprites()
    {
        var player = Path.Combine(_folder, "player");
        Directory.CreateDirectory(Path.Combine(player, "Textures"));
        File.WriteAllBytes(Path.Combine(player, "Textures", "bar.png"), ZoHost.Engine.Tests.Content.TestPng.Solid(8, 4, 255, 0, 0));
        // The sidecar shares the image's base name, and its border must reach the sprite as (2, 1,
        // 2, 1).
        Write(Path.Combine(player, "Textures", "bar.sprite.json"), "{\"border\": [2, 1, 2, 1]}");
        var scene = Path.Combine(_folder, "Boot.scene.json");
        // The bundle name "Resources" makes the reference resolve through the resource folders,
        // with the path given without its extension.
        Write(scene, """
            {"objects": [{"name": "Bar", "rect": true, "components": [
              {"type": "Image", "sprite": {"bundle": "Resources", "asset": "Textures/bar"}}]}]}
            """);
        SceneManager.LoadScene(scene);
        var image = GameObject.Find("Bar")!.GetComponent<Image>()!;
        Assert.Equal(new System.Numerics.Vector4(2, 1, 2, 1), image.sprite!.border);
        Assert.Equal((8, 4), (image.sprite.texture.width, image.sprite.texture.height));
        Assert.IsType<Texture2D>(Resources.Load<Texture2D>("Textures/bar"));
        Assert.Null(Resources.Load<Sprite>("Textures/missing"));
    }
}
