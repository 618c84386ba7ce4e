using ZoHost.Bundler;

namespace ZoHost.Player.Tests;

/// <summary>A game of one script, <c>Main.lua</c>, built by the content builder into a temporary packaged folder.</summary>
public sealed class ScriptedGame : IDisposable
{
    private readonly TempFolder _temp = new();

    public ScriptedGame(string mainLua)
    {
        _temp.Write("content/version.txt", "1.0.0");
        _temp.Write("content/config.json", "{ \"game\": \"Scripted\" }");
        _temp.Write("content/scripts/Main.lua", mainLua);
        Assert.Empty(ContentBuilder.Build(new BuildOptions(_temp.Combine("content"), Packaged)));
    }

    public string Packaged => _temp.Combine("packaged");

    /// <summary>The content folder's scripts, as an editor has them open.</summary>
    public string Scripts => _temp.Combine("content/scripts");

    public string Persistent => _temp.Combine("data");

    public string Log => _temp.Combine("player.log");

    /// <summary>The player's arguments for this game, headless, with its log file, then <paramref name="more"/>.</summary>
    public string[] Args(params string[] more) =>
        ["--headless", "--streaming-assets", Packaged, "--persistent-data", Persistent, "--log", Log, .. more];

    public string[] LogLines() => File.ReadAllLines(Log);

    public void Dispose() => _temp.Dispose();
}
