namespace ZoHost;

public static partial class Util
{
    /// <summary>XOR with the repeating key, in place; its own inverse.</summary>
    public static byte[] EncryptAndDecryptBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var key = exorKeys;
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= key[i % key.Length];
        return bytes;
    }

    public static byte[] Encrypt(byte[] Data, byte[]? Key) => EncryptAndDecryptBytes(Data);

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
    public static byte[] EncryptBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        int n = bytes.Length, s = EncryptLen;
        if (n <= 2 * s) return bytes;
        for (int i = 0; i < s; i++) (bytes[i], bytes[n - 1 - i]) = (bytes[n - 1 - i], bytes[i]);
        return bytes;
    }

    public static byte[] DecryptBytes(byte[] bytes) => EncryptBytes(bytes);
}
