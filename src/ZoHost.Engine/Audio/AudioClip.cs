namespace ZoHost.Engine;

/// <summary>
/// A sound as it came out of its bundle: the encoded file bytes (WAV or Ogg Vorbis). Decoding
/// into samples happens when the clip is first played, so loading many clips stays cheap.
/// </summary>
public sealed partial class AudioClip : EngineObject
{
    public AudioClip(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        this.bytes = bytes;
    }

    /// <summary>The encoded file bytes.</summary>
    public byte[] bytes { get; }
}
