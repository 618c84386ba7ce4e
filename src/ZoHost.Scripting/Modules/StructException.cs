namespace ZoHost.Scripting.Modules;

/// <summary>A bad format or argument given to the struct library; the message is the Lua error text.</summary>
public sealed class StructException(string message) : Exception(message);
