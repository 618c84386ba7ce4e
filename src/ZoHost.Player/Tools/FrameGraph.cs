using System.Runtime.InteropServices;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The profiler's graph, as the pixels of a small texture written in place: one column per
/// frame of the history, oldest on the left, as tall as the frame took, green within the target
/// frame time and red past it, under a line at the target, between two edges. The graph's
/// height is the slowest frame shown, and at least a quarter more than the target. A texture
/// drawn as one opaque quad costs the software rasteriser far less than a mesh of columns, and
/// its new pixels reach the screen without the tools' canvas being laid out or drawn again.
/// </summary>
public sealed class FrameGraph
{
    private static readonly uint Fine = Rgba(89, 217, 102), Slow = Rgba(242, 77, 64), Target = Rgba(140, 145, 158), Edge = Rgba(51, 56, 69);

    private readonly FrameProfiler _profiler;
    private readonly uint _background;
    private readonly uint[] _pixels;
    private readonly float[] _milliseconds = new float[FrameProfiler.History];
    private readonly int[] _heights = new int[FrameProfiler.History];

    public FrameGraph(FrameProfiler profiler, int height, Color background)
    {
        _profiler = profiler;
        Height = height;
        _background = Rgba((byte)(background.r * 255 + 0.5f), (byte)(background.g * 255 + 0.5f), (byte)(background.b * 255 + 0.5f));
        _pixels = new uint[Width * height];
        Texture = new Texture2D(Width, height) { name = "ProfilerGraph", filterMode = FilterMode.Point };
        Draw(1000f / FrameLoop.DefaultFrameRate);
    }

    public const int Width = FrameProfiler.History;

    public int Height { get; }

    /// <summary>The texture the graph is drawn in, one pixel a frame across.</summary>
    public Texture2D Texture { get; }

    /// <summary>Writes the graph of the profiler's history against <paramref name="targetMilliseconds"/> a frame into the texture.</summary>
    public void Draw(float targetMilliseconds)
    {
        int n = Math.Min(_profiler.Count, FrameProfiler.History), inner = Height - 2, left = Width - n;
        float scale = targetMilliseconds * 1.25f;
        for (int i = 0; i < n; i++)
        {
            float ms = _profiler.Milliseconds(n - 1 - i);
            _milliseconds[i] = ms;
            scale = Math.Max(scale, ms);
        }
        // A column's height in rows, negative when the frame was slow.
        float slowAbove = targetMilliseconds * 1.05f;
        for (int i = 0; i < n; i++)
        {
            float ms = _milliseconds[i];
            int height = Math.Clamp((int)MathF.Round(ms / scale * inner), 1, inner);
            _heights[left + i] = ms > slowAbove ? -height : height;
        }
        int line = 1 + (int)MathF.Round(Math.Min(targetMilliseconds / scale * inner, inner - 1));
        // Rows from the bottom, as the texture holds them.
        var pixels = _pixels.AsSpan();
        pixels[..Width].Fill(Edge);
        pixels[((Height - 1) * Width)..].Fill(Edge);
        pixels[(line * Width)..((line + 1) * Width)].Fill(Target);
        for (int y = 1; y <= inner; y++)
        {
            if (y == line) continue;
            var row = pixels.Slice(y * Width, Width);
            row[..left].Fill(_background);
            for (int x = left; x < Width; x++)
            {
                int h = _heights[x];
                row[x] = h >= y ? Fine : -h >= y ? Slow : _background;
            }
        }
        Texture.LoadRawTextureData(MemoryMarshal.AsBytes(pixels));
    }

    private static uint Rgba(byte r, byte g, byte b) => r | (uint)g << 8 | (uint)b << 16 | 0xff000000u;
}
