using System.Security.Cryptography;
using ZoHost.Bundler;

namespace ZoHost.Player.Tests;

/// <summary>
/// A player killed while the first run copies the packaged files must not leave a persistent
/// folder that claims to be complete: the next start copies again and ends with whole files.
/// </summary>
public sealed class InterruptedUnpackingTests : IDisposable
{
    // Large enough that the copy is still under way when the small files are already in place.
    private const int BigSize = 160 * 1024 * 1024;

    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData(Posix.SIGKILL)]
    [InlineData(Posix.SIGTERM)]
    public void A_player_killed_mid_copy_copies_again_on_the_next_start(int signal)
    {
        var packaged = _temp.Combine("game");
        Assert.Empty(ContentBuilder.Build(new BuildOptions(GameBootTests.DemoGame(), packaged)));
        var big = Path.Combine(packaged, "data", "big.bin");
        WriteBigFile(big);
        File.AppendAllText(Path.Combine(packaged, "files.txt"), "data/big.bin|big\n");
        var persistent = _temp.Combine("data");
        string[] args = ["--headless", "--streaming-assets", packaged, "--persistent-data", persistent];

        // First start: killed as soon as the small files of the copy have arrived.
        Task? killer = null;
        var first = PlayerProcess.Run(args, null, null, (p, line) =>
        {
            if (killer != null || !line.Contains("running headless")) return;
            killer = Task.Run(() =>
            {
                var files = Path.Combine(persistent, "files.txt");
                while (!File.Exists(files) && !p.HasExited) Thread.Sleep(1);
                Posix.Kill(p.Id, signal);
            });
        });
        killer?.Wait();
        var copied = Path.Combine(persistent, "data", "big.bin");
        Assert.True(!File.Exists(copied) || new FileInfo(copied).Length < BigSize,
            "the kill came after the big copy had finished, so it interrupted nothing\n" + first);

        // Second start: runs until the scripts are up, then quits politely.
        var second = PlayerProcess.Run(args, null, TimeSpan.FromSeconds(120), (p, line) =>
        {
            if (line.Contains("DemoGame: Main started")) Posix.Kill(p.Id, Posix.SIGTERM);
        });

        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.True(File.Exists(copied), "the big file was not copied on the second start\n" + second);
        Assert.Equal(Hash(big), Hash(copied));
        Assert.Equal(File.ReadAllText(Path.Combine(packaged, "version.txt")), File.ReadAllText(Path.Combine(persistent, "version.txt")));
        Assert.Empty(Directory.GetFiles(persistent, "*.part", SearchOption.AllDirectories));
    }

    private static void WriteBigFile(string path)
    {
        var chunk = new byte[1024 * 1024];
        var random = new Random(7);
        using var file = File.Create(path);
        for (int i = 0; i < BigSize / chunk.Length; i++)
        {
            random.NextBytes(chunk);
            file.Write(chunk);
        }
    }

    private static string Hash(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexString(SHA256.HashData(stream));
    }
}
