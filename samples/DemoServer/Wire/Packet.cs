namespace ZoHost.DemoServer.Wire;

/// <summary>One framed message: its id and its body (the bytes after the id).</summary>
public readonly record struct Packet(short Id, byte[] Body);
