namespace ZoHost.Engine;

/// <summary>A font as it came out of its bundle: the TrueType (or OpenType) file bytes.</summary>
public sealed class Font : EngineObject
{
    public Font(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        this.bytes = bytes;
    }

    public byte[] bytes { get; }

    /// <summary>Whether the bytes start like a TrueType, OpenType or TrueType collection file.</summary>
    public static bool IsFontFile(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && (data.StartsWith(new byte[] { 0, 1, 0, 0 }) || data.StartsWith("true"u8)
                              || data.StartsWith("OTTO"u8) || data.StartsWith("ttcf"u8));
}
