namespace ZoHost.DemoServer.Wire;

/// <summary>Bytes from a peer that do not follow the protocol; the peer is disconnected.</summary>
public sealed class MalformedMessageException(string message) : Exception(message);
