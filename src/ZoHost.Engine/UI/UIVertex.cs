using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// One vertex of a graphic's mesh: a position in the graphic's local space (canvas units,
/// relative to its pivot), a straight-alpha colour and a texture coordinate (0..1, v up).
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color color, Vector2 uv0)
    {
        this.position = position;
        this.color = color;
        this.uv0 = uv0;
    }

    public static UIVertex simpleVert => new(Vector3.Zero, Color.white, Vector2.Zero);
}
