using System.Buffers.Binary;
using NVorbis;

namespace ZoHost.Engine;

/// <summary>
/// A sound: the bytes of a WAV file (PCM, 8 or 16 bits, mono or stereo) or an Ogg Vorbis file
/// (mono or stereo), told apart by the file's header, decoded into interleaved float samples in
/// [-1, 1] on first need (playing it, or asking for its length), so that taking many clips out
/// of a bundle stays cheap. A file that cannot be decoded is reported once, naming the clip, and
/// the clip then stays silent with a length of 0.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private float[] _data = Array.Empty<float>();
    private int _channels, _frequency, _samples;
    private bool _decoded;
    private string? _error;

    /// <summary>A clip of an encoded sound file, decoded on first need.</summary>
    public AudioClip(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        this.bytes = bytes;
    }

    /// <summary>A clip from interleaved samples already in memory.</summary>
    public AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has 1 or 2 channels");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        if (interleaved.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(interleaved));
        this.name = name;
        bytes = Array.Empty<byte>();
        Set(interleaved, channels, frequency);
    }

    /// <summary>The encoded file bytes (empty for a clip made from samples).</summary>
    public byte[] bytes { get; private set; }

    /// <summary>Sample frames per channel.</summary>
    public int samples => Decoded()._samples;

    public int channels => Decoded()._channels;

    /// <summary>Sample rate in Hz.</summary>
    public int frequency => Decoded()._frequency;

    /// <summary>Length in seconds.</summary>
    public float length => frequency == 0 ? 0f : (float)_samples / _frequency;

    /// <summary>Why the file could not be decoded, naming the clip; null while it is fine or not yet decoded.</summary>
    public string? loadError => _error;

    /// <summary>Decodes the file now if that has not happened yet; false when it cannot be decoded.</summary>
    public bool LoadAudioData() => Decoded()._error == null && !destroyed;

    /// <summary>The interleaved samples (read by the mixer without copying).</summary>
    internal float[] Data => Decoded()._data;

    /// <summary>Copies interleaved samples starting at frame <paramref name="offsetSamples"/>; false when out of range.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples > samples) return false;
        int start = offsetSamples * _channels;
        int n = Math.Min(data.Length, _data.Length - start);
        Array.Copy(_data, start, data, 0, n);
        return true;
    }

    private AudioClip Decoded()
    {
        if (_decoded) return this;
        _decoded = true;
        try
        {
            var (data, ch, rate) = Decode(name, bytes);
            Set(data, ch, rate);
        }
        catch (ContentException e)
        {
            _error = e.Message;
            EngineLog.Error(e.Message);
        }
        return this;
    }

    private void Set(float[] data, int ch, int rate)
    {
        _decoded = true;
        _data = data;
        _channels = ch;
        _frequency = rate;
        _samples = data.Length / ch;
    }

    internal override void DestroyNow()
    {
        _decoded = true;
        _data = Array.Empty<float>();
        _samples = 0;
        bytes = Array.Empty<byte>();
        base.DestroyNow();
    }

    /// <summary>Decodes a sound file by its header; a <see cref="ContentException"/> naming the clip says what is wrong.</summary>
    internal static (float[] data, int channels, int rate) Decode(string name, byte[] file)
    {
        var span = file.AsSpan();
        if (span.Length >= 12 && span[..4].SequenceEqual("RIFF"u8) && span[8..12].SequenceEqual("WAVE"u8))
            return DecodeWav(name, span);
        if (span.Length >= 4 && span[..4].SequenceEqual("OggS"u8))
            return DecodeVorbis(name, file);
        throw Bad(name, "is neither a WAV (RIFF/WAVE) nor an Ogg Vorbis sound file");
    }

    // ---- WAV ---------------------------------------------------------------------------

    private const ushort WavePcm = 1;
    private const ushort WaveExtensible = 0xFFFE;

    private static (float[] data, int channels, int rate) DecodeWav(string name, ReadOnlySpan<byte> file)
    {
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(file[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > file.Length) throw Bad(name, "its \"fmt \" chunk is truncated");
                var fmt = file.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible header carries the real format in the first two bytes of its sub-format.
                if (format == WaveExtensible && size >= 26 && body + 26 <= file.Length)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(file[(body + 24)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (format < 0) throw Bad(name, "its \"data\" chunk comes before any \"fmt \" chunk");
                if (format != WavePcm) throw Bad(name, $"uses WAV format code {format}; only uncompressed PCM is supported");
                if (bits is not (8 or 16)) throw Bad(name, $"has {bits}-bit samples; only 8-bit and 16-bit PCM are supported");
                if (channels is not (1 or 2)) throw Bad(name, $"has {channels} channels; only mono and stereo are supported");
                if (rate <= 0) throw Bad(name, "has a sample rate of 0");
                // A writer that streamed the file may leave the size too large: take what is there.
                int available = (int)Math.Min(size, file.Length - body);
                int frameBytes = channels * bits / 8;
                int frames = available / frameBytes;
                return (Pcm(file.Slice(body, frames * frameBytes), bits), channels, rate);
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw Bad(name, format < 0 ? "has no \"fmt \" chunk" : "has no \"data\" chunk");
    }

    private static float[] Pcm(ReadOnlySpan<byte> bytes, int bits)
    {
        if (bits == 8)
        {
            var result = new float[bytes.Length];
            for (int i = 0; i < bytes.Length; i++) result[i] = (bytes[i] - 128) / 128f;
            return result;
        }
        var r16 = new float[bytes.Length / 2];
        for (int i = 0; i < r16.Length; i++) r16[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(i * 2)..]) / 32768f;
        return r16;
    }

    // ---- Ogg Vorbis ----------------------------------------------------------------------

    private static (float[] data, int channels, int rate) DecodeVorbis(string name, byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            int channels = reader.Channels;
            if (channels is not (1 or 2)) throw Bad(name, $"has {channels} channels; only mono and stereo are supported");
            if (reader.SampleRate <= 0) throw Bad(name, "has a sample rate of 0");
            // Decode straight into an array of the stream's stated length, growing it only if the
            // stream turns out longer; then trim to the whole frames decoded.
            long stated = reader.TotalSamples * channels;
            var data = new float[stated > 0 && stated <= Array.MaxLength ? (int)stated : 65536 * channels];
            int count = 0, n;
            while (true)
            {
                if (count == data.Length) Array.Resize(ref data, (int)Math.Min((long)data.Length * 2, Array.MaxLength));
                n = reader.ReadSamples(data, count, Math.Min(data.Length - count, 65536 * channels));
                if (n <= 0) break;
                count += n;
            }
            count -= count % channels;
            if (count != data.Length) Array.Resize(ref data, count);
            return (data, channels, reader.SampleRate);
        }
        catch (ContentException) { throw; }
        catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException or NotSupportedException
                                       or InvalidOperationException or IndexOutOfRangeException)
        {
            throw Bad(name, $"is not a readable Ogg Vorbis sound: {e.Message}");
        }
    }

    private static ContentException Bad(string name, string problem) => new(name, "", problem);
}
