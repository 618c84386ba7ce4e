using ZoHost.SpriteBatchBench;

// Draws 1,000 rows of an icon and a 20-glyph label (21,000 quads, 1280×720) with MonoGame's
// SpriteBatch and with the player's GPU renderer from a draw list, then an engine world with a
// 2,000-graphic canvas and the demo game's first screen, offline lobby and online lobby (against a
// demo server on 127.0.0.1 of its own), each ticked and drawn through
// the GPU renderer beside SpriteBatch drawing its draw list's quads, one after the other in the
// same window, and prints a table of frames per second, draw calls and the ratio of each.
// Usage: ZoHost.SpriteBatchBench [--seconds N] [--rounds N] [--mode spritebatch|drawlist|both]
// [--pictures DIR] [--only TEXT]   (under X or xvfb-run -a; --only measures the pairs of phases named with TEXT)
// LuaJIT needs room for its compiled code near itself (see tools/deps.sh); loaded late, it may
// find none and run the demo's scripts many times slower. Without it preloaded, this program
// starts itself again with it preloaded, as ./run starts the player.
const string LuaJit = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";
var preload = Environment.GetEnvironmentVariable("LD_PRELOAD") ?? "";
if (File.Exists(LuaJit) && !preload.Split(':').Contains(LuaJit))
{
    var again = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!);
    // Started as "dotnet ZoHost.SpriteBatchBench.dll", the program is dotnet's first argument.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
        again.ArgumentList.Add(typeof(QuadBench).Assembly.Location);
    foreach (var a in args) again.ArgumentList.Add(a);
    again.Environment["LD_PRELOAD"] = preload.Length == 0 ? LuaJit : preload + ":" + LuaJit;
    using var child = System.Diagnostics.Process.Start(again)!;
    child.WaitForExit();
    return child.ExitCode;
}
const string Usage = "usage: ZoHost.SpriteBatchBench [--seconds N] [--rounds N] [--mode spritebatch|drawlist|both] [--pictures DIR] [--only TEXT]";
// Many short rounds: on a loaded machine the load changes within seconds.
double seconds = 0.2;
int rounds = 30;
string mode = "both";
string? pictures = null;
string? only = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0:
            seconds = s;
            i++;
            break;
        case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], out var r) && r > 0:
            rounds = r;
            i++;
            break;
        case "--mode" when i + 1 < args.Length && args[i + 1] is "spritebatch" or "drawlist" or "both":
            mode = args[++i];
            break;
        case "--pictures" when i + 1 < args.Length:
            pictures = Path.GetFullPath(args[++i]);
            Directory.CreateDirectory(pictures);
            break;
        case "--only" when i + 1 < args.Length:
            only = args[++i];
            break;
        default:
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
// The demo game's info lines would break up the table; its warnings and errors still show.
ZoHost.Engine.EngineLog.ConsoleLevel = ZoHost.Engine.LogLevel.Warning;
using var bench = new QuadBench(seconds, rounds, mode, pictures, only);
bench.Run();
return 0;
