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
    private readonly int[] _heights = new int[Width];
    // What the texture shows: the frames measured when it was drawn, against what scale and target.
    private int _drawnCount = -1, _line;
    private float _scale, _target;

    public FrameGraph(FrameProfiler profiler, int height, Color background)
    {
        _profiler = profiler;
        Height = height;
        _background = Rgba((byte)(background.r * 255 + 0.5f), (byte)(background.g * 255 + 0.5f), (byte)(background.b * 255 + 0.5f));
        Texture = new Texture2D(Width, height) { name = "ProfilerGraph", filterMode = FilterMode.Point };
        Draw(1000f / FrameLoop.DefaultFrameRate);
    }

    public const int Width = FrameProfiler.History;

    public int Height { get; }

    /// <summary>The texture the graph is drawn in, one pixel a frame across.</summary>
    public Texture2D Texture { get; }

    /// <summary>
    /// Writes the graph of the profiler's history against <paramref name="targetMilliseconds"/> a
    /// frame into the texture. While the scale stays, the columns drawn before move left and only
    /// the new frames' columns are drawn.
    /// </summary>
    public void Draw(float targetMilliseconds)
    {
        int count = _profiler.Count, n = Math.Min(count, FrameProfiler.History), inner = Height - 2;
        float scale = targetMilliseconds * 1.25f;
        for (int i = 0; i < n; i++) scale = Math.Max(scale, _profiler.Milliseconds(i));
        var pixels = MemoryMarshal.Cast<byte, uint>(Texture.GetPixelData());
        int moved = count - _drawnCount, from = 0;
        if (_drawnCount >= 0 && scale == _scale && targetMilliseconds == _target && moved > 0 && moved < Width)
        {
            from = Width - moved;
            for (int y = 1; y <= inner; y++)
                if (y != _line) pixels.Slice(y * Width + moved, from).CopyTo(pixels.Slice(y * Width, from));
        }
        else
        {
            _line = 1 + (int)MathF.Round(Math.Min(targetMilliseconds / scale * inner, inner - 1));
            // Rows from the bottom, as the texture holds them.
            pixels[..Width].Fill(Edge);
            pixels[((Height - 1) * Width)..].Fill(Edge);
            pixels.Slice(_line * Width, Width).Fill(Target);
        }
        (_drawnCount, _scale, _target) = (count, scale, targetMilliseconds);
        // A column's height in rows, negative when the frame was slow, 0 before the first frame.
        float slowAbove = targetMilliseconds * 1.05f;
        for (int x = from; x < Width; x++)
        {
            int back = Width - 1 - x;
            if (back >= n) { _heights[x] = 0; continue; }
            float ms = _profiler.Milliseconds(back);
            int height = Math.Clamp((int)MathF.Round(ms / scale * inner), 1, inner);
            _heights[x] = ms > slowAbove ? -height : height;
        }
        for (int y = 1; y <= inner; y++)
        {
            if (y == _line) continue;
            var row = pixels.Slice(y * Width, Width);
            for (int x = from; x < Width; x++)
            {
                int h = _heights[x];
                row[x] = h >= y ? Fine : -h >= y ? Slow : _background;
            }
        }
        Texture.Apply();
    }

    private static uint Rgba(byte r, byte g, byte b) => r | (uint)g << 8 | (uint)b << 16 | 0xff000000u;
}
