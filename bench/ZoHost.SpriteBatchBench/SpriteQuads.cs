using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ZoHost.Engine;
using ZoHost.Player;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaTexture = Microsoft.Xna.Framework.Graphics.Texture2D;

namespace ZoHost.SpriteBatchBench;

/// <summary>
/// A draw list's quads as SpriteBatch sprites: for each axis-aligned quad of a batch, its
/// texture, the texel rectangle its UVs cover, the screen rectangle its corners cover and its
/// colour; a new clip rectangle or filter ends the SpriteBatch and begins one scissored to it
/// and sampling as the texture says. Textures
/// go up through the player's texture cache (rows bottom first, so sprites flip vertically).
/// Triangles that are not halves of such a quad are left out and counted.
/// </summary>
public sealed class SpriteQuads
{
    private readonly record struct Sprite(XnaTexture texture, Rectangle destination, Rectangle source, XnaColor color, SpriteEffects effects, int clip, SamplerState sampler);

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly List<Sprite> _sprites = new();
    private readonly List<Rectangle> _clips = new();
    private readonly XnaColor _clear;
    private readonly Matrix _toBackBuffer;

    public SpriteQuads(DrawList list, GpuTextureCache textures, int backBufferWidth, int backBufferHeight)
    {
        _clear = new XnaColor(DrawVertex.Premultiply(list.clearColor));
        float sx = backBufferWidth / (float)list.screenWidth, sy = backBufferHeight / (float)list.screenHeight;
        _toBackBuffer = Matrix.CreateScale(sx, sy, 1);
        var vertices = list.vertices;
        var indices = list.indices;
        foreach (var batch in list.batches)
        {
            var engineTexture = batch.texture ?? ZoHost.Engine.Texture2D.whiteTexture;
            var texture = textures.Get(engineTexture);
            var sampler = engineTexture.filterMode == FilterMode.Point ? SamplerState.PointClamp : SamplerState.LinearClamp;
            // Clip rectangles count up from the bottom; SpriteBatch's screen and the scissor count down.
            var c = batch.clip;
            _clips.Add(new Rectangle((int)MathF.Round(c.x * sx), (int)MathF.Round((list.screenHeight - c.yMax) * sy),
                (int)MathF.Round(c.width * sx), (int)MathF.Round(c.height * sy)));
            int end = batch.indexStart + batch.indexCount;
            for (int i = batch.indexStart; i + 3 <= end;)
            {
                if (i + 6 <= end && Quad(vertices, indices.Slice(i, 6)) is var (low, high))
                {
                    _sprites.Add(ToSprite(vertices[low], vertices[high], texture, sampler, list.screenHeight, _clips.Count - 1));
                    i += 6;
                }
                else
                {
                    SkippedTriangles++;
                    i += 3;
                }
            }
        }
    }

    public int Count => _sprites.Count;

    /// <summary>Triangles of the list that are not half of an axis-aligned quad, so not drawn here.</summary>
    public int SkippedTriangles { get; }

    public void Draw(GraphicsDevice device, SpriteBatch spriteBatch)
    {
        device.Clear(_clear);
        int clip = -1;
        SamplerState? sampler = null;
        foreach (var s in _sprites)
        {
            if (clip < 0 || s.sampler != sampler || (s.clip != clip && _clips[s.clip] != _clips[clip]))
            {
                if (clip >= 0) spriteBatch.End();
                device.ScissorRectangle = _clips[s.clip];
                spriteBatch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, s.sampler, DepthStencilState.None, Scissored, null, _toBackBuffer);
            }
            clip = s.clip;
            sampler = s.sampler;
            spriteBatch.Draw(s.texture, s.destination, s.source, s.color, 0, Vector2.Zero, s.effects, 0);
        }
        if (clip >= 0) spriteBatch.End();
    }

    /// <summary>
    /// The vertices at the bottom-left and top-right corners when six indices are two
    /// triangles over four vertices on two x and two y positions; null otherwise.
    /// </summary>
    private static (int low, int high)? Quad(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> six)
    {
        Span<int> corners = stackalloc int[4];
        int n = 0;
        foreach (int index in six)
        {
            if (corners[..n].Contains(index)) continue;
            if (n == 4) return null;
            corners[n++] = index;
        }
        if (n != 4) return null;
        int low = corners[0], high = corners[0];
        foreach (int v in corners)
        {
            var p = vertices[v].position;
            if (p.X <= vertices[low].position.X && p.Y <= vertices[low].position.Y) low = v;
            if (p.X >= vertices[high].position.X && p.Y >= vertices[high].position.Y) high = v;
        }
        var a = vertices[low].position;
        var b = vertices[high].position;
        foreach (int v in corners)
        {
            var p = vertices[v].position;
            if ((p.X != a.X && p.X != b.X) || (p.Y != a.Y && p.Y != b.Y)) return null;
        }
        return a.X < b.X && a.Y < b.Y ? (low, high) : null;
    }

    private static Sprite ToSprite(DrawVertex low, DrawVertex high, XnaTexture texture, SamplerState sampler, int screenHeight, int clip)
    {
        var destination = new Rectangle((int)MathF.Round(low.position.X), (int)MathF.Round(screenHeight - high.position.Y),
            (int)MathF.Round(high.position.X - low.position.X), (int)MathF.Round(high.position.Y - low.position.Y));
        float u0 = MathF.Min(low.uv.X, high.uv.X), u1 = MathF.Max(low.uv.X, high.uv.X);
        float v0 = MathF.Min(low.uv.Y, high.uv.Y), v1 = MathF.Max(low.uv.Y, high.uv.Y);
        var source = new Rectangle((int)MathF.Round(u0 * texture.Width), (int)MathF.Round(v0 * texture.Height),
            (int)MathF.Round((u1 - u0) * texture.Width), (int)MathF.Round((v1 - v0) * texture.Height));
        // Texture rows go up bottom first, so a quad whose v grows upwards shows its rows flipped.
        var effects = (low.uv.X > high.uv.X ? SpriteEffects.FlipHorizontally : SpriteEffects.None)
                      | (low.uv.Y < high.uv.Y ? SpriteEffects.FlipVertically : SpriteEffects.None);
        return new Sprite(texture, destination, source, new XnaColor(low.color), effects, clip, sampler);
    }
}
