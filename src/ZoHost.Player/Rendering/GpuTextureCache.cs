using Microsoft.Xna.Framework.Graphics;
using ZoHost.Engine;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace ZoHost.Player;

/// <summary>
/// The GPU copies of the engine's textures: each is uploaded (premultiplied) on first use and
/// again whenever its version changes; copies of destroyed textures are released.
/// </summary>
public sealed class GpuTextureCache : IDisposable
{
    private sealed class Entry
    {
        public required XnaTexture Gpu;
        public int Version;
        public bool Opaque;
        // Of the pixels uploaded (not the texture's, which may have changed since without being
        // applied), one bit a texel in upload order, set where it is fully opaque; and texel
        // areas found opaque or not. Kept for textures that are not opaque throughout.
        public ulong[] OpaqueTexels = Array.Empty<ulong>();
        public readonly Dictionary<RectInt, bool> Areas = new();
    }

    // Areas of one texture remembered at most; uvs that move every frame would add one a frame.
    private const int MaxAreas = 64;

    // How often (in frames) copies of destroyed textures are looked for.
    private const int SweepInterval = 120;

    private readonly GraphicsDevice _device;
    private readonly Dictionary<ZoHost.Engine.Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private byte[] _upload = Array.Empty<byte>();
    private int _framesToSweep = SweepInterval;

    public GpuTextureCache(GraphicsDevice device) => _device = device;

    /// <summary>Textures uploaded so far, counting uploads of new versions.</summary>
    public int Uploads { get; private set; }

    /// <summary>Bytes uploaded so far.</summary>
    public long UploadBytes { get; private set; }

    public int Count => _entries.Count;

    /// <summary>The GPU copy of <paramref name="texture"/>, uploaded first when it is new or changed.</summary>
    public XnaTexture Get(ZoHost.Engine.Texture2D texture) => Get(texture, out _);

    /// <summary>The same, and whether every pixel of the texture is fully opaque.</summary>
    public XnaTexture Get(ZoHost.Engine.Texture2D texture, out bool opaque)
    {
        if (_entries.TryGetValue(texture, out var entry) && entry.Version == texture.version
            && entry.Gpu.Width == texture.width && entry.Gpu.Height == texture.height)
        {
            opaque = entry.Opaque;
            return entry.Gpu;
        }

        if (entry == null || entry.Gpu.Width != texture.width || entry.Gpu.Height != texture.height)
        {
            entry?.Gpu.Dispose();
            entry = new Entry { Gpu = new XnaTexture(_device, texture.width, texture.height, false, SurfaceFormat.Color) };
            _entries[texture] = entry;
        }
        int bytes = texture.width * texture.height * 4;
        if (_upload.Length < bytes) _upload = new byte[bytes];
        PremultipliedPixels.Copy(texture, _upload.AsSpan(0, bytes));
        // Rows go up bottom row first: the first row of GPU data is v = 0, as in the engine.
        entry.Gpu.SetData(_upload, 0, bytes);
        entry.Version = texture.version;
        entry.Opaque = opaque = OpaqueTexels(_upload.AsSpan(0, bytes), ref entry.OpaqueTexels);
        if (opaque) entry.OpaqueTexels = Array.Empty<ulong>();
        entry.Areas.Clear();
        Uploads++;
        UploadBytes += bytes;
        return entry.Gpu;
    }

    /// <summary>
    /// Whether every texel that drawing <paramref name="uv"/> of the texture can sample is fully
    /// opaque: the texels under it and, as bilinear filtering reaches them, one more around it
    /// (clamped at the edges). A texture that repeats, sampled up to an edge, reaches over to the
    /// other side, so it must be opaque throughout.
    /// </summary>
    public bool OpaqueArea(ZoHost.Engine.Texture2D texture, Rect uv)
    {
        Get(texture, out bool opaque);
        if (opaque) return true;
        int w = texture.width, h = texture.height;
        int x0 = (int)MathF.Floor(uv.xMin * w) - 1, x1 = (int)MathF.Ceiling(uv.xMax * w) + 1;
        int y0 = (int)MathF.Floor(uv.yMin * h) - 1, y1 = (int)MathF.Ceiling(uv.yMax * h) + 1;
        if (texture.wrapMode == TextureWrapMode.Repeat && (x0 < 0 || y0 < 0 || x1 > w || y1 > h)) return false;
        (x0, x1, y0, y1) = (Math.Clamp(x0, 0, w), Math.Clamp(x1, 0, w), Math.Clamp(y0, 0, h), Math.Clamp(y1, 0, h));
        // Even an empty area samples its nearest texel.
        if (x1 <= x0) (x0, x1) = (Math.Min(x0, w - 1), Math.Min(x0, w - 1) + 1);
        if (y1 <= y0) (y0, y1) = (Math.Min(y0, h - 1), Math.Min(y0, h - 1) + 1);
        var area = new RectInt(x0, y0, x1 - x0, y1 - y0);
        var entry = _entries[texture];
        if (entry.Areas.TryGetValue(area, out bool known)) return known;
        if (entry.Areas.Count >= MaxAreas) entry.Areas.Clear();
        bool all = true;
        for (int y = y0; y < y1 && all; y++)
            all = AllSet(entry.OpaqueTexels, y * w + x0, y * w + x1);
        entry.Areas[area] = all;
        return all;
    }

    /// <summary>Sets a bit for each fully opaque texel of <paramref name="rgba"/> in <paramref name="bits"/>; true when all are.</summary>
    private static bool OpaqueTexels(ReadOnlySpan<byte> rgba, ref ulong[] bits)
    {
        int texels = rgba.Length / 4, words = (texels + 63) / 64;
        if (bits.Length < words) bits = new ulong[words];
        bool all = true;
        for (int word = 0; word < words; word++)
        {
            int first = word * 64, count = Math.Min(64, texels - first);
            ulong set = 0;
            for (int i = 0; i < count; i++)
                if (rgba[(first + i) * 4 + 3] == 255) set |= 1UL << i;
            bits[word] = set;
            all &= set == Mask(count);
        }
        return all;
    }

    /// <summary>Whether bits <paramref name="from"/> up to <paramref name="to"/> (not included) are all set.</summary>
    private static bool AllSet(ulong[] bits, int from, int to)
    {
        while (from < to)
        {
            int shift = from & 63, count = Math.Min(64 - shift, to - from);
            ulong mask = Mask(count) << shift;
            if ((bits[from >> 6] & mask) != mask) return false;
            from += count;
        }
        return true;
    }

    private static ulong Mask(int count) => count == 64 ? ulong.MaxValue : (1UL << count) - 1;

    /// <summary>Once every few frames, releases the copies of textures the engine destroyed.</summary>
    public void EndFrame()
    {
        if (--_framesToSweep > 0) return;
        _framesToSweep = SweepInterval;
        List<ZoHost.Engine.Texture2D>? dead = null;
        foreach (var t in _entries.Keys)
            if (!t.IsAlive()) (dead ??= new()).Add(t);
        if (dead == null) return;
        foreach (var t in dead)
        {
            _entries[t].Gpu.Dispose();
            _entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) e.Gpu.Dispose();
        _entries.Clear();
    }
}
