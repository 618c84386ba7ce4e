/*
 * Runs the demo server from the command line until a signal ends it. Options are parsed first,
 * then the stop signals are hooked up, then the server starts; the main flow waits on one task
 * that the signal handler completes, and disposes the server afterwards. The exit code is 2 for
 * bad options, 1 when a port cannot be opened and 0 after a requested stop.
 */
using System.Runtime.InteropServices;
using ZoHost.DemoServer;

var options = ServerOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"error: {error}");
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

var stop = new TaskCompletionSource();
void OnSignal(PosixSignalContext c)
{
    // Without this the runtime would end the process before the server is disposed.
    c.Cancel = true;
    // Try, because a second signal may arrive while the server is already stopping.
    stop.TrySetResult();
}
using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);

var server = new GameServer(options);
try
{
    server.Start();
}
catch (Exception e) when (e is System.Net.Sockets.SocketException or System.Net.HttpListenerException)
{
    Console.Error.WriteLine($"error: cannot listen on 127.0.0.1 (tcp port {options.TcpPort}, http port {options.HttpPort}): {e.Message}");
    return 1;
}
// SIGHUP drops every client and serves on: what a game sees when its server goes away for a moment.
using var hangup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c =>
{
    c.Cancel = true;
    server.DropAll("the server was told to drop every client (SIGHUP)");
});
Console.Out.WriteLine($"DemoServer: tcp 127.0.0.1:{server.TcpPort} http 127.0.0.1:{server.HttpPort}");
ServerLog.Info($"{server.Rooms.Count} rooms; a push every {options.PushSeconds} s; clients quiet for {options.IdleSeconds} s are dropped");

await stop.Task;
ServerLog.Info("stopping");
await server.DisposeAsync();
ServerLog.Info("stopped");
return 0;
