namespace ZoHost.Scripting.Modules.Pb;

/// <summary>Bad protocol-buffer data, schema or value; the message is the text scripts see.</summary>
public sealed class ProtoException(string message) : Exception(message)
{
    /// <summary>The 1-based Lua argument at fault, when the error names one.</summary>
    public int? Argument { get; init; }
}
