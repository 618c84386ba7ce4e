/*
 * Pins the byte transforms of Util: an XOR with a repeating sixteen-byte key, a mirrored swap of
 * an array's two ends, and word forms that only log a warning. The byte transforms change the
 * array they are given and return that same array, so the tests clone the input or compute the
 * expected result before calling. A second XOR restores the data, and DecryptBytes undoes
 * EncryptBytes.
 */
using System.Text;
using ZoHost.Engine;
using UtilClass = ZoHost.Util;

namespace ZoHost.Tests.Util;

public class ScramblingTests
{
    /// <summary>
    /// Encodes the key text again at each access, so every use gets its own array and no in-place
    /// change can leak into a later comparison.
    /// </summary>
    private static byte[] Key => Encoding.UTF8.GetBytes(HostSettings.ScriptKey);

    [Fact]
    public void Key_is_the_sixteen_bytes_of_the_key_text()
    {
        Assert.Equal(16, UtilClass.exorKeys.Length);
        Assert.Equal(Key, UtilClass.exorKeys);
        Assert.Equal(HostSettings.ScriptKey, UtilClass.luaInfo);
    }

    [Fact]
    public void Zero_bytes_scramble_to_the_key_and_twice_restores()
    {
        // Zero XOR a key byte is that key byte, so an all-zero input comes out as the key itself.
        var zeros = new byte[16];
        var result = UtilClass.EncryptAndDecryptBytes(zeros);
        Assert.Same(zeros, result);
        Assert.Equal(Key, zeros);
        UtilClass.EncryptAndDecryptBytes(zeros);
        Assert.Equal(new byte[16], zeros);
    }

    [Fact]
    public void Twenty_bytes_wrap_around_the_key()
    {
        var data = Enumerable.Range(0, 20).Select(i => (byte)i).ToArray();
        // ToArray computes this before the call; a lazy query would read data after it was
        // scrambled in place. The index wraps at 16, so byte 16 meets key byte 0 and byte 19 meets
        // key byte 3.
        var expected = data.Select((b, i) => (byte)(b ^ Key[i % 16])).ToArray();
        UtilClass.EncryptAndDecryptBytes(data);
        Assert.Equal(expected, data);
        Assert.Equal((byte)(16 ^ Key[0]), data[16]);
    }

    [Fact]
    public void Encrypt_and_Decrypt_ignore_their_key_argument()
    {
        var a = Encoding.UTF8.GetBytes("print('hello')");
        var b = (byte[])a.Clone();
        var c = (byte[])a.Clone();
        UtilClass.Encrypt(a, null);
        UtilClass.Encrypt(b, new byte[] { 1, 2, 3 });
        UtilClass.Decrypt(c, Key);
        Assert.Equal(a, b);
        Assert.Equal(a, c);
    }

    [Fact]
    public void Empty_array_is_returned_unchanged_and_null_fails()
    {
        var empty = Array.Empty<byte>();
        Assert.Same(empty, UtilClass.EncryptAndDecryptBytes(empty));
        Assert.Throws<ArgumentNullException>(() => UtilClass.EncryptAndDecryptBytes(null!));
        Assert.Throws<ArgumentNullException>(() => UtilClass.EncryptBytes(null!));
        Assert.Throws<ArgumentNullException>(() => UtilClass.DecryptBytes(null!));
    }

    [Fact]
    public void Head_and_tail_swap_leaves_short_arrays_alone()
    {
        int s = UtilClass.EncryptLen;
        // Two full ends with nothing between them is the longest length still left alone, so this
        // pins the inclusive side of the limit.
        var exact = Enumerable.Range(0, 2 * s).Select(i => (byte)i).ToArray();
        var copy = (byte[])exact.Clone();
        Assert.Same(exact, UtilClass.EncryptBytes(exact));
        Assert.Equal(copy, exact);
    }

    [Fact]
    public void Head_and_tail_swap_mirrors_the_ends_and_keeps_the_middle()
    {
        int s = UtilClass.EncryptLen;
        // One byte over the limit is the shortest array that gets swapped, with index s as its
        // only middle byte. If s were 2, the bytes 1 2 3 4 5 would become 5 4 3 2 1.
        int n = 2 * s + 1;
        var data = Enumerable.Range(0, n).Select(i => (byte)(i + 1)).ToArray();
        var original = (byte[])data.Clone();
        UtilClass.EncryptBytes(data);
        for (int i = 0; i < s; i++)
        {
            Assert.Equal(original[n - 1 - i], data[i]);
            Assert.Equal(original[i], data[n - 1 - i]);
        }
        Assert.Equal(original[s], data[s]);
        UtilClass.DecryptBytes(data);
        Assert.Equal(original, data);
    }

    [Fact]
    public void Word_forms_return_their_argument_and_warn_once_per_call()
    {
        using var log = EngineLog.Capture();
        var v = new uint[] { 1, 2, 3 };
        Assert.Same(v, UtilClass.Encrypt(v, null));
        Assert.Same(v, UtilClass.Decrypt(v, new uint[] { 9 }));
        Assert.Equal(new uint[] { 1, 2, 3 }, v);
        Assert.Equal(new[] { "Encrypt USE_EXOR do noting", "Decrypt USE_EXOR do noting" }, log.Messages(LogLevel.Warning));
    }
}
