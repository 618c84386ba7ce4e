using System.Numerics;
using System.Runtime.InteropServices;

namespace ZoHost.Engine;

/// <summary>
/// One vertex of the frame's draw list: a position in screen pixels (origin bottom left, y up),
/// a texture coordinate (0..1, v up from the texture's bottom row) and a colour with its
/// alpha already multiplied into red, green and blue, ready for premultiplied blending.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct DrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    /// <summary>Premultiplied RGBA, 8 bits each: red in the lowest byte.</summary>
    public uint color;

    public DrawVertex(Vector2 position, Vector2 uv, uint color)
    {
        this.position = position;
        this.uv = uv;
        this.color = color;
    }

    /// <summary>Packs a straight-alpha colour as premultiplied RGBA bytes.</summary>
    public static uint Premultiply(Color c)
    {
        float a = Math.Clamp(c.a, 0f, 1f);
        uint r = (uint)MathF.Round(Math.Clamp(c.r, 0f, 1f) * a * 255f);
        uint g = (uint)MathF.Round(Math.Clamp(c.g, 0f, 1f) * a * 255f);
        uint b = (uint)MathF.Round(Math.Clamp(c.b, 0f, 1f) * a * 255f);
        uint ab = (uint)MathF.Round(a * 255f);
        return r | (g << 8) | (b << 16) | (ab << 24);
    }
}
