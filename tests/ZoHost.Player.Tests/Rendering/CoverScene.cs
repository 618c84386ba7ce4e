using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Player.Tests;

/// <summary>
/// Frames drawn one after another into the same back buffer, 160×120: an opaque red rectangle
/// over the whole screen (nothing of the clear colour shows), then over a blue clear colour two
/// opaque green triangles that are both the same half of the screen, then a half-transparent green
/// rectangle over the whole screen. Where the later frames leave the clear colour to show, the red
/// of the first must not.
/// </summary>
public static class CoverScene
{
    public const int Width = 160, Height = 120;

    public static DrawList[] Frames() =>
    [
        Frame(Color.red, [(0, 0), (Width, 0), (Width, Height), (0, 0), (Width, Height), (0, Height)]),
        Frame(Color.green, [(0, 0), (Width, 0), (Width, Height), (Width, Height), (0, 0), (Width, 0)]),
        Frame(new Color(0, 1, 0, 0.5f), [(0, 0), (Width, 0), (Width, Height), (0, 0), (Width, Height), (0, Height)]),
    ];

    private static DrawList Frame(Color color, (float x, float y)[] corners)
    {
        var list = new DrawList { clearColor = new Color(0, 0, 1, 1) };
        list.Begin(Width, Height);
        var v = list.AddVertices(corners.Length);
        uint c = DrawVertex.Premultiply(color);
        for (int i = 0; i < corners.Length; i++)
            v[i] = new DrawVertex(new Vector2(corners[i].x, corners[i].y), new Vector2(0.5f, 0.5f), c);
        var indices = list.AddIndices(corners.Length);
        for (int i = 0; i < corners.Length; i++) indices[i] = i;
        list.AddBatch(new DrawBatch(Texture2D.whiteTexture, new RectInt(0, 0, Width, Height), 0, corners.Length));
        list.End();
        return list;
    }
}
