/*
 * Checks how AudioClip turns WAV and Ogg Vorbis bytes into float samples, and how it reports bytes
 * it cannot decode. WavBytes builds the WAV input in memory, while the Ogg case reads a fixture
 * from beside the test binaries. Decoding is lazy: construction only stores the bytes, and
 * LoadAudioData or a first need, such as reading samples, triggers the work. Failures are
 * therefore looked for after the load call, in loadError and in the captured engine log.
 */
namespace ZoHost.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    /// <summary>
    /// Expected values follow from the sample width: 8-bit is unsigned around 128, so 64 gives (64
    /// - 128) / 128 = -0.5, and 16-bit is divided by 32768, so the top value stays just below 1.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> PcmFiles => new()
    {
        { "8-bit mono", WavBytes.Pcm(1, 8000, 8, new byte[] { 0, 128, 255, 64 }), 1, 8000, new[] { -1f, 0f, 127 / 128f, -0.5f } },
        { "8-bit stereo", WavBytes.Pcm(2, 11025, 8, new byte[] { 0, 255, 192, 128 }), 2, 11025, new[] { -1f, 127 / 128f, 0.5f, 0f } },
        { "16-bit mono", WavBytes.Pcm16(1, 22050, short.MinValue, 0, 16384, short.MaxValue), 1, 22050, new[] { -1f, 0f, 0.5f, 32767 / 32768f } },
        { "16-bit stereo", WavBytes.Pcm16(2, 44100, -16384, 8192, 0, -32768), 2, 44100, new[] { -0.5f, 0.25f, 0f, -1f } },
    };

    [Theory]
    [MemberData(nameof(PcmFiles))]
    public void PcmWavDecodesToFloatSamples(string what, byte[] file, int channels, int rate, float[] expected)
    {
        var clip = new AudioClip(what, file);
        Assert.Equal(channels, clip.channels);
        Assert.Equal(rate, clip.frequency);
        // samples counts frames, not single values: four values in stereo are 2.
        Assert.Equal(expected.Length / channels, clip.samples);
        Assert.Equal((float)clip.samples / rate, clip.length);
        var data = new float[expected.Length];
        Assert.True(clip.GetData(data, 0));
        Assert.Equal(expected, data);
    }

    [Fact]
    public void WavChunksBeforeTheDataAreSkippedWithTheirPadByte()
    {
        // LIST has 3 bytes and fact has 1, so both carry a pad byte; a reader that ignored it
        // would look for the next id one byte early. The data words 0x4000 and 0xC000 are 16384
        // and -16384, giving 0.5 and -0.5.
        var file = WavBytes.File(
            WavBytes.Chunk("LIST", new byte[] { 1, 2, 3 }),
            WavBytes.Fmt(1, 1, 8000, 16),
            WavBytes.Chunk("fact", new byte[] { 9 }),
            WavBytes.Chunk("data", new byte[] { 0, 0x40, 0, 0xC0 }));
        var clip = new AudioClip("chunks", file);
        var data = new float[2];
        clip.GetData(data, 0);
        Assert.Equal(new[] { 0.5f, -0.5f }, data);
    }

    [Fact]
    public void WavDataSizedPastTheFileEndKeepsTheWholeFramesThatArePresent()
    {
        // Five bytes of 16-bit stereo: one whole frame, the rest is cut off.
        var file = WavBytes.File(WavBytes.Fmt(1, 2, 8000, 16), WavBytes.Chunk("data", new byte[] { 0, 0x40, 0, 0x20, 7 }, declaredSize: 0xFFFFFFFF));
        // Chunk also pads the odd body, so six bytes follow the data header, still short of two
        // frames of 4 bytes.
        var clip = new AudioClip("streamed", file);
        Assert.Equal(1, clip.samples);
    }

    [Fact]
    public void OggVorbisDecodesWithItsRateChannelsAndExactLength()
    {
        // tone.ogg: oggenc -q 0 of 0.5 s of 8 kHz stereo, a 440 Hz sine at half scale left, quarter scale right.
        var clip = new AudioClip("tone", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", "tone.ogg")));
        Assert.Equal(2, clip.channels);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(4000, clip.samples);
        Assert.Equal(0.5f, clip.length);
        var data = new float[clip.samples * 2];
        clip.GetData(data, 0);
        float peakLeft = 0, peakRight = 0;
        // Samples are interleaved, left at 2 * i and right at 2 * i + 1; the two peaks differ, so
        // swapped channels would fail.
        for (int i = 0; i < clip.samples; i++)
        {
            peakLeft = Math.Max(peakLeft, Math.Abs(data[2 * i]));
            peakRight = Math.Max(peakRight, Math.Abs(data[2 * i + 1]));
        }
        // Vorbis is lossy, so the peaks are held to a band around 0.5 and 0.25 instead of exact
        // values.
        Assert.InRange(peakLeft, 0.4f, 0.6f);
        Assert.InRange(peakRight, 0.15f, 0.35f);
    }

    /// <summary>
    /// Each row pairs a file with a piece of text that its loadError must contain.
    /// </summary>
    public static TheoryData<byte[], string> BadFiles => new()
    {
        { WavBytes.Pcm(1, 8000, 24, new byte[6]), "24-bit samples" },
        { WavBytes.File(WavBytes.Fmt(3, 1, 8000, 32), WavBytes.Chunk("data", new byte[8])), "WAV format code 3" },
        { WavBytes.Pcm(6, 8000, 16, new byte[24]), "6 channels" },
        { WavBytes.Pcm(1, 0, 16, new byte[4]), "sample rate of 0" },
        { WavBytes.File(WavBytes.Fmt(1, 1, 8000, 16)), "no \"data\" chunk" },
        { WavBytes.File(WavBytes.Chunk("data", new byte[4])), "before any \"fmt \" chunk" },
        { WavBytes.File(WavBytes.Chunk("fmt ", new byte[6])), "\"fmt \" chunk is truncated" },
        { "ID3\u0003 not a sound"u8.ToArray(), "neither a WAV" },
        { Array.Empty<byte>(), "neither a WAV" },
        { "OggS\0\u0002garbage that is no Vorbis stream at all"u8.ToArray(), "not a readable Ogg Vorbis sound" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void UnsupportedOrBrokenFilesAreReportedOnceNamingTheClipAndStaySilent(byte[] file, string reason)
    {
        using var log = EngineLog.Capture();
        var clip = new AudioClip("ui/click", file);
        // Nothing is logged yet, because the constructor does not decode.
        Assert.Empty(log.Entries);
        Assert.False(clip.LoadAudioData());
        Assert.StartsWith("ui/click: ", clip.loadError);
        Assert.Contains(reason, clip.loadError);
        // A second failing load must not log again; Assert.Single below proves it.
        Assert.False(clip.LoadAudioData());
        Assert.Equal(0, clip.samples);
        Assert.Equal(0f, clip.length);
        var error = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Equal(clip.loadError, error.Message);
    }

    [Fact]
    public void AClipKeepsItsFileBytesAndDecodesOnFirstNeed()
    {
        var file = WavBytes.Pcm16(1, 8000, 1, 2, 3);
        var clip = new AudioClip("lazy", file);
        Assert.Same(file, clip.bytes);
        Assert.Null(clip.loadError);
        Assert.True(clip.LoadAudioData());
        Assert.Equal(3, clip.samples);
    }
}
