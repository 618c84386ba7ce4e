using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// The profiler's graph: one bar per frame of the history, oldest on the left, as tall as the
/// frame took, green within the target frame time and red past it, under a line at the target.
/// The rectangle's height is the slowest frame shown, and at least a quarter more than the target.
/// </summary>
public sealed class FrameGraph : Graphic
{
    private static readonly Color Fine = new(0.35f, 0.85f, 0.4f, 0.95f), Slow = new(0.95f, 0.3f, 0.25f, 0.95f),
        Target = new(1f, 1f, 1f, 0.45f);

    /// <summary>The profiler whose history is drawn; the graph is marked changed once per frame.</summary>
    public FrameProfiler? profiler;

    /// <summary>The frame time the game aims for, in milliseconds.</summary>
    public float targetMilliseconds = 1000f / 60;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = rectTransform?.rect ?? default;
        if (profiler == null || r.width <= 0) return;
        int n = Math.Min(profiler.Count, FrameProfiler.History);
        float bar = r.width / FrameProfiler.History;
        float scale = targetMilliseconds * 1.25f;
        for (int i = 0; i < n; i++) scale = Math.Max(scale, (float)profiler.Sample(i).Milliseconds);
        for (int i = 0; i < n; i++)
        {
            var s = profiler.Sample(i);
            float ms = (float)s.Milliseconds;
            float x = r.xMax - (i + 1) * bar;
            float top = r.yMin + ms / scale * r.height;
            AddQuad(vh, new Vector2(x, r.yMin), new Vector2(x + bar * 0.8f, Math.Max(top, r.yMin + 1)), Vector2.Zero, Vector2.One,
                ms > targetMilliseconds * 1.05f ? Slow : Fine);
        }
        float line = r.yMin + targetMilliseconds / scale * r.height;
        AddQuad(vh, new Vector2(r.xMin, line), new Vector2(r.xMax, line + 1), Vector2.Zero, Vector2.One, Target);
    }
}
