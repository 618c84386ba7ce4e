using System.Text;

namespace ZoHost.Engine;

/// <summary>A text asset: raw bytes, readable as UTF-8 text.</summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { }

    public byte[] bytes => _bytes;

    /// <summary>The bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => Encoding.UTF8.GetString(_bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? _bytes.AsSpan(3) : _bytes);

    internal override void DestroyNow()
    {
        _bytes = Array.Empty<byte>();
        base.DestroyNow();
    }
}
