using ZoHost.Scripting;

namespace ZoHost;

public static partial class Util
{
    // The byte forms work in place and return their argument, so scripts get it back as the
    // same byte-array object they passed (a Lua string passed arrives as a new array).

    /// <summary>XOR with the repeating key, in place; its own inverse.</summary>
    [return: LuaByteArray]
    public static byte[] EncryptAndDecryptBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var key = exorKeys;
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key[i % key.Length];
        return bytes;
    }

    [return: LuaByteArray]
    public static byte[] Encrypt(byte[] Data, byte[]? Key) => EncryptAndDecryptBytes(Data);

    [return: LuaByteArray]
    public static byte[] Decrypt(byte[] Data, byte[]? Key) => EncryptAndDecryptBytes(Data);

    public static uint[] Encrypt(uint[] v, uint[]? k)
    {
        DebugUtil.LogWarning(UtilTexts.EncryptNoOp);
        return v;
    }

    public static uint[] Decrypt(uint[] v, uint[]? k)
    {
        DebugUtil.LogWarning(UtilTexts.DecryptNoOp);
        return v;
    }

    /// <summary>Swaps the first and last <see cref="EncryptLen"/> bytes in mirror order, in place.</summary>
    [return: LuaByteArray]
    public static byte[] EncryptBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int n = bytes.Length, s = EncryptLen;
        if (n <= 2 * s) return bytes;
        for (int i = 0; i < s; i++) (bytes[i], bytes[n - 1 - i]) = (bytes[n - 1 - i], bytes[i]);
        return bytes;
    }

    [return: LuaByteArray]
    public static byte[] DecryptBytes(byte[] bytes) => EncryptBytes(bytes);
}
