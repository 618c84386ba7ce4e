/*
 * Makes minimal PNG and WAV bytes in memory, so bundler tests need no sample files on disk.
 */
namespace ZoHost.Bundler.Tests;

/// <summary>Tiny valid files of each kind.</summary>
internal static class TestFiles
{
    public static byte[] Png(int width, int height) => ZoHost.Engine.Tests.Content.TestPng.Solid(width, height, 10, 20, 30);

    public static byte[] Wav()
    {
        var samples = new byte[16];
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // 36 counts what follows the size field besides the samples: 4 for WAVE, 24 for the fmt
        // chunk and 8 for the data header.
        w.Write("RIFF"u8); w.Write(36 + samples.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(samples.Length); w.Write(samples);
        w.Flush();
        return ms.ToArray();
    }
}
