namespace ZoHost.DemoServer.Game;

/// <summary>A player who logged in over HTTP.</summary>
public sealed record Account(int PlayerId, string Name);
