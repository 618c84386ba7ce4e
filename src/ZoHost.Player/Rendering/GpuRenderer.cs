using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ZoHost.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace ZoHost.Player;

/// <summary>
/// Draws a frame's draw list into the back buffer: the whole vertex and index buffer goes up
/// once, then one indexed draw per batch with its texture (filter and wrap as the texture
/// says; trilinear draws as bilinear, textures have no mip levels) inside its clip rectangle
/// (a scissor), blended with premultiplied alpha. The list's screen is stretched over the back
/// buffer, so a list made for another size still fills the window. Holds no UI logic.
/// </summary>
public sealed class GpuRenderer : IDisposable
{
    // The engine's vertex as the GPU reads it: position, uv, packed colour (red lowest, as the
    // GPU's RGBA byte colour is), 20 bytes.
    private static readonly VertexDeclaration VertexFormat = new(20,
        new VertexElement(0, VertexElementFormat.Vector2, VertexElementUsage.Position, 0),
        new VertexElement(8, VertexElementFormat.Vector2, VertexElementUsage.TextureCoordinate, 0),
        new VertexElement(16, VertexElementFormat.Color, VertexElementUsage.Color, 0));

    private static readonly RasterizerState Scissored = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    private readonly SamplerState[] _samplers = new SamplerState[4];
    private DynamicVertexBuffer? _vertexBuffer;
    private DynamicIndexBuffer? _indexBuffer;
    private DrawVertex[] _vertices = Array.Empty<DrawVertex>();
    private int[] _indices = Array.Empty<int>();

    public GpuRenderer(GraphicsDevice device)
    {
        _device = device;
        Textures = new GpuTextureCache(device);
        _effect = new BasicEffect(device)
        {
            TextureEnabled = true,
            VertexColorEnabled = true,
            LightingEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
        };
        foreach (var filter in new[] { FilterMode.Point, FilterMode.Bilinear })
            foreach (var wrap in new[] { TextureWrapMode.Clamp, TextureWrapMode.Repeat })
            {
                var address = wrap == TextureWrapMode.Repeat ? TextureAddressMode.Wrap : TextureAddressMode.Clamp;
                _samplers[SamplerIndex(filter, wrap)] = new SamplerState
                {
                    Filter = filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Linear,
                    AddressU = address,
                    AddressV = address,
                    AddressW = address,
                };
            }
    }

    public GpuTextureCache Textures { get; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Clears the back buffer to the list's clear colour and draws its batches.</summary>
    public void Draw(DrawList list)
    {
        var pp = _device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        _device.SetRenderTarget(null);
        _device.Viewport = new Viewport(0, 0, width, height);
        _device.Clear(new XnaColor(DrawVertex.Premultiply(list.clearColor)));
        DrawCalls = 0;
        if (list.screenWidth > 0 && list.screenHeight > 0 && list.indexCount > 0) DrawBatches(list, width, height);
        Textures.EndFrame();
    }

    private void DrawBatches(DrawList list, int width, int height)
    {
        Upload(list);
        _device.SetVertexBuffer(_vertexBuffer);
        _device.Indices = _indexBuffer;
        _device.BlendState = BlendState.AlphaBlend; // premultiplied source over
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        // Screen pixels with y up, the list's screen covering the whole back buffer.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, list.screenWidth, 0, list.screenHeight, -1, 1);
        float sx = width / (float)list.screenWidth, sy = height / (float)list.screenHeight;
        var screen = new RectInt(0, 0, width, height);

        // The effect's constants go up once; per batch only the texture and its sampler change.
        _effect.Texture = Textures.Get(ZoHost.Engine.Texture2D.whiteTexture);
        _effect.CurrentTechnique.Passes[0].Apply();
        SamplerState? sampler = null;
        var batches = list.batches;
        for (int b = 0; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.indexCount < 3) continue;
            int x0 = (int)MathF.Round(batch.clip.x * sx), x1 = (int)MathF.Round(batch.clip.xMax * sx);
            int y0 = (int)MathF.Round(batch.clip.y * sy), y1 = (int)MathF.Round(batch.clip.yMax * sy);
            var clip = new RectInt(x0, y0, x1 - x0, y1 - y0).Intersect(screen);
            if (clip.IsEmpty) continue;
            // The scissor counts rows from the top.
            _device.ScissorRectangle = new Rectangle(clip.x, height - clip.yMax, clip.width, clip.height);

            var texture = batch.texture ?? ZoHost.Engine.Texture2D.whiteTexture;
            _device.Textures[0] = Textures.Get(texture);
            var wanted = _samplers[SamplerIndex(texture.filterMode, texture.wrapMode)];
            if (!ReferenceEquals(wanted, sampler)) _device.SamplerStates[0] = sampler = wanted;
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, batch.indexStart, batch.indexCount / 3);
            DrawCalls++;
        }
    }

    private void Upload(DrawList list)
    {
        int nv = list.vertexCount, ni = list.indexCount;
        if (_vertices.Length < nv) _vertices = new DrawVertex[Capacity(nv)];
        if (_indices.Length < ni) _indices = new int[Capacity(ni)];
        list.vertices.CopyTo(_vertices);
        list.indices.CopyTo(_indices);
        if (_vertexBuffer == null || _vertexBuffer.VertexCount < nv)
        {
            _vertexBuffer?.Dispose();
            _vertexBuffer = new DynamicVertexBuffer(_device, VertexFormat, _vertices.Length, BufferUsage.WriteOnly);
        }
        if (_indexBuffer == null || _indexBuffer.IndexCount < ni)
        {
            _indexBuffer?.Dispose();
            _indexBuffer = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, _indices.Length, BufferUsage.WriteOnly);
        }
        _vertexBuffer.SetData(_vertices, 0, nv, SetDataOptions.Discard);
        _indexBuffer.SetData(_indices, 0, ni, SetDataOptions.Discard);
    }

    private static int Capacity(int n) => (int)Math.Max(1024, System.Numerics.BitOperations.RoundUpToPowerOf2((uint)n));

    private static int SamplerIndex(FilterMode filter, TextureWrapMode wrap) =>
        (filter == FilterMode.Point ? 0 : 2) + (wrap == TextureWrapMode.Repeat ? 1 : 0);

    /// <summary>The back buffer as drawn so far (call before it is presented).</summary>
    public Picture ReadBack()
    {
        var pp = _device.PresentationParameters;
        var rgba = new byte[pp.BackBufferWidth * pp.BackBufferHeight * 4];
        _device.GetBackBufferData(rgba);
        Picture.MakeOpaque(rgba);
        return new Picture(pp.BackBufferWidth, pp.BackBufferHeight, rgba);
    }

    public void Dispose()
    {
        Textures.Dispose();
        _vertexBuffer?.Dispose();
        _indexBuffer?.Dispose();
        _effect.Dispose();
        foreach (var s in _samplers) s.Dispose();
    }
}
