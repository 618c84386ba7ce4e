namespace ZoHost.Scripting.Tests.Binding.Fixtures;

/// <summary>A bound class handing out its bytes as a byte-array object and as a Lua string.</summary>
public class Blob
{
    public byte[] data = [0, 7, 255];

    [return: LuaByteArray]
    public byte[] Share() => data;

    public byte[] Copy() => data;

    public bool Holds(byte[] bytes) => ReferenceEquals(bytes, data);

    public static int Count(byte[] bytes) => bytes.Length;
}
