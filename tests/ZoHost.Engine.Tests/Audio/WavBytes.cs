/*
 * Assembles WAV bytes for the audio tests. Pcm16 turns samples into bytes and calls Pcm, which
 * joins a fmt and a data chunk through File; Fmt and Chunk can also be called alone, to leave out,
 * reorder or falsify parts. Nothing is validated, so impossible values such as a zero rate go
 * straight into the header. Numbers are written little-endian, as RIFF requires.
 */
using System.Buffers.Binary;
using System.Text;

namespace ZoHost.Engine.Tests.Audio;

/// <summary>Builds WAV files chunk by chunk, so tests can also make broken ones.</summary>
public static class WavBytes
{
    public static byte[] Pcm(int channels, int rate, int bits, byte[] data) =>
        File(Fmt(1, channels, rate, bits), Chunk("data", data));

    public static byte[] Pcm16(int channels, int rate, params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return Pcm(channels, rate, 16, data);
    }

    public static byte[] Fmt(int format, int channels, int rate, int bits)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)rate);
        // Bytes per second, then bytes per frame: 16-bit stereo at 8000 Hz gives 32000 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(8), (uint)(rate * channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), (ushort)bits);
        return Chunk("fmt ", b);
    }

    /// <summary>A chunk with its id, size and (for odd sizes) the pad byte.</summary>
    public static byte[] Chunk(string id, byte[] body, uint? declaredSize = null)
    {
        // Length & 1 adds one zero byte after an odd body: 3 bytes take 8 + 3 + 1 = 12.
        var b = new byte[8 + body.Length + (body.Length & 1)];
        Encoding.ASCII.GetBytes(id).CopyTo(b, 0);
        // The size leaves out the pad byte; declaredSize replaces it to claim more or less than is
        // there.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), declaredSize ?? (uint)body.Length);
        body.CopyTo(b, 8);
        return b;
    }

    public static byte[] File(params byte[][] chunks)
    {
        var body = chunks.SelectMany(c => c).ToArray();
        var b = new byte[12 + body.Length];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out its own 8-byte header but counts the WAVE mark, hence the 4.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(4 + body.Length));
        Encoding.ASCII.GetBytes("WAVE").CopyTo(b, 8);
        body.CopyTo(b, 12);
        return b;
    }
}
