using ZoHost.SpriteBatchBench;

// Draws 1,000 rows of an icon and a 20-glyph label (21,000 quads, 1280×720) with MonoGame's
// SpriteBatch and with the player's GPU renderer from a draw list, one after the other in the
// same window, and prints frames per second and draw calls of each.
// Usage: ZoHost.SpriteBatchBench [--seconds N] [--mode spritebatch|drawlist|both]   (under X or xvfb-run -a)
double seconds = 3;
string mode = "both";
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0:
            seconds = s;
            i++;
            break;
        case "--mode" when i + 1 < args.Length && args[i + 1] is "spritebatch" or "drawlist" or "both":
            mode = args[++i];
            break;
        default:
            Console.Error.WriteLine("usage: ZoHost.SpriteBatchBench [--seconds N] [--mode spritebatch|drawlist|both]");
            return 2;
    }
}
using var bench = new QuadBench(seconds, mode);
bench.Run();
return 0;
