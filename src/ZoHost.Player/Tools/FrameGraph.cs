using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The profiler's graph: one column per frame of the history, oldest on the left, as tall as
/// the frame took, green within the target frame time and red past it, under a line at the
/// target, between two edges. The rectangle's height is the slowest frame shown, and at least a
/// quarter more than the target. Neighbouring columns of the same height in whole pixels and
/// the same colour are drawn as one quad: the software rasteriser pays for every triangle, and a
/// steady game's graph is then a few quads instead of one per frame. Every colour is opaque, so
/// the graph and the panel under it draw without blending.
/// </summary>
public sealed class FrameGraph : Graphic
{
    private static readonly Color Fine = new(0.35f, 0.85f, 0.4f, 1f), Slow = new(0.95f, 0.3f, 0.25f, 1f),
        Target = new(0.55f, 0.57f, 0.62f, 1f), Edge = new(0.2f, 0.22f, 0.27f, 1f);

    private readonly float[] _milliseconds = new float[FrameProfiler.History];

    /// <summary>The profiler whose history is drawn.</summary>
    public FrameProfiler? profiler;

    /// <summary>The frame time the game aims for, in milliseconds.</summary>
    public float targetMilliseconds = 1000f / 60;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? default;
        if (r.width <= 0 || r.height <= 2) return;
        // The edges span the rectangle, so the mesh keeps its bounds and a new graph is written
        // over the old one in the draw list, with no walk of the canvas.
        Quad(vh, r.xMin, r.yMin, r.xMax, r.yMin + 1, Edge);
        Quad(vh, r.xMin, r.yMax - 1, r.xMax, r.yMax, Edge);
        if (profiler == null) return;
        int n = Math.Min(profiler.Count, FrameProfiler.History);
        // Oldest first, as drawn from the left.
        float scale = targetMilliseconds * 1.25f;
        for (int i = 0; i < n; i++)
        {
            float ms = profiler.Milliseconds(n - 1 - i);
            _milliseconds[i] = ms;
            scale = Math.Max(scale, ms);
        }
        float column = r.width / FrameProfiler.History, inner = r.height - 2, bottom = r.yMin + 1, slowAbove = targetMilliseconds * 1.05f;
        int left = FrameProfiler.History - n, runStart = -1, runHeight = 0;
        bool runSlow = false;
        for (int i = 0; i < n; i++)
        {
            float ms = _milliseconds[i];
            int height = Math.Clamp((int)MathF.Round(ms / scale * inner), 1, (int)inner);
            bool slow = ms > slowAbove;
            if (runStart >= 0 && height == runHeight && slow == runSlow) continue;
            if (runStart >= 0) Quad(vh, r.xMin + runStart * column, bottom, r.xMin + (left + i) * column, bottom + runHeight, runSlow ? Slow : Fine);
            (runStart, runHeight, runSlow) = (left + i, height, slow);
        }
        if (runStart >= 0) Quad(vh, r.xMin + runStart * column, bottom, r.xMax, bottom + runHeight, runSlow ? Slow : Fine);
        float line = bottom + MathF.Round(Math.Min(targetMilliseconds / scale * inner, inner - 1));
        Quad(vh, r.xMin, line, r.xMax, line + 1, Target);
    }

    private static void Quad(VertexHelper vh, float x0, float y0, float x1, float y1, Color color) =>
        AddQuad(vh, new Vector2(x0, y0), new Vector2(x1, y1), Vector2.Zero, Vector2.One, color);
}
