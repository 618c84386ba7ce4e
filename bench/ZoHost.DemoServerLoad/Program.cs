/*
 * Runs the whole load from one process, with the server as a child. The server's first output line
 * gives the ports, the players log in, and their receive loops start before any chat does. While
 * they chat, the main flow samples the server's memory; afterwards it waits for late lines,
 * cancels the receivers and prints the report. The exit code is 2 for bad arguments, 0 when the
 * deliveries match the expected count without faults, and 1 otherwise.
 */
using System.Diagnostics;
using System.Globalization;
using ZoHost.DemoServerLoad;

// Starts the demo server, lets the players chat for the given time, then reports deliveries,
// lost lines, the delivery percentiles and the server's memory over the run.
var options = LoadOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}
var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "DemoServer")) { RedirectStandardOutput = true };
foreach (var a in new[] { "--tcp-port", "0", "--http-port", "0", "--room-capacity", options.RoomSize.ToString(CultureInfo.InvariantCulture) })
    start.ArgumentList.Add(a);
using var server = Process.Start(start)!;
var first = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server printed nothing");
var ports = first.Split(' ').Where(w => w.StartsWith("127.0.0.1:", StringComparison.Ordinal)).Select(w => int.Parse(w[10..], CultureInfo.InvariantCulture)).ToArray();
int serverLines = 0;
// The redirected output must be read on, or the server would block once the pipe is full.
_ = Task.Run(() => { while (server.StandardOutput.ReadLine() != null) Interlocked.Increment(ref serverLines); });
Console.WriteLine($"{first}; {options.Clients} players, {options.RoomSize} to a room, {options.ChatsPerSecond} lines/s each, {options.Seconds} s");

var stats = new Stats();
// Integer division fills rooms in turn: with 10 to a room, players 0 to 9 get room 1 and 10 to 19
// get room 2.
var players = Enumerable.Range(0, options.Clients).Select(i => new Player(i, i / options.RoomSize + 1, stats)).ToList();
using var http = new HttpClient();
foreach (var chunk in players.Chunk(50)) await Task.WhenAll(chunk.Select(p => p.LogInAsync(http, ports[1], ports[0])));
using var stopReceiving = new CancellationTokenSource();
var receiving = players.Select(p => Task.Run(() => p.ReceiveAsync(stopReceiving.Token))).ToList();
await Task.Delay(500); // every join has landed before the first line

var every = TimeSpan.FromSeconds(1 / options.ChatsPerSecond);
long stopAt = Stopwatch.GetTimestamp() + (long)(options.Seconds * Stopwatch.Frequency);
// First lines are spread over one interval: of 500 players at one line a second, number 250 starts
// after 0.5 s.
var chatting = players.Select(p => p.ChatAsync(every, every * p.Number / options.Clients, stopAt)).ToList();

// The server's resident memory, sampled while the load runs.
var memory = new List<(double At, long Kb)>();
var clock = Stopwatch.StartNew();
while (Stopwatch.GetTimestamp() < stopAt)
{
    // Aims at about 30 samples, kept between 1 and 10 s apart: 300 s gives one every 10 s.
    await Task.Delay(TimeSpan.FromSeconds(Math.Min(10, Math.Max(1, options.Seconds / 30))));
    var rss = File.ReadLines($"/proc/{server.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
    memory.Add((clock.Elapsed.TotalSeconds, long.Parse(rss.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture)));
    Console.WriteLine($"  {clock.Elapsed.TotalSeconds,6:F0} s: {stats.Count} lines delivered, server RSS {memory[^1].Kb / 1024.0:F1} MiB");
}
await Task.WhenAll(chatting);
// Counts RoomSize receivers per line, the sender included, which holds when Clients is a multiple
// of RoomSize.
long expected = players.Sum(p => (long)p.Sent) * options.RoomSize;
// Lines still on their way get up to 5 s before the receivers are cancelled.
var drain = Stopwatch.StartNew();
while (players.Sum(p => (long)p.Received) < expected && drain.ElapsedMilliseconds < 5000) await Task.Delay(50);
await stopReceiving.CancelAsync();
await Task.WhenAll(receiving);

long received = players.Sum(p => (long)p.Received);
Console.WriteLine($"lines sent {players.Sum(p => p.Sent)}, deliveries expected {expected}, received {received}, lost {expected - received}");
Console.WriteLine($"delivery ms: p50 {stats.Percentile(0.5):F2}, p99 {stats.Percentile(0.99):F2}, p99.9 {stats.Percentile(0.999):F2}, max {stats.Percentile(1):F2}");
if (memory.Count > 0)
{
    // Leaves out the first third as warm-up; a single sample is kept, since 1 / 3 is 0.
    var later = memory.Skip(memory.Count / 3).ToList();
    Console.WriteLine($"server RSS MiB: first sample {memory[0].Kb / 1024.0:F1}, min/max after the first third {later.Min(m => m.Kb) / 1024.0:F1}/{later.Max(m => m.Kb) / 1024.0:F1}, last {memory[^1].Kb / 1024.0:F1}");
}
foreach (var f in stats.Faults) Console.WriteLine("fault: " + f);
server.Kill();
return expected == received && stats.Faults.Count == 0 ? 0 : 1;
