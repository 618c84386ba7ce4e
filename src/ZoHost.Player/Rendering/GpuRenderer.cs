using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using ZoHost.Engine;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace ZoHost.Player;

/// <summary>
/// Draws a frame's draw list into the back buffer: the whole vertex and index buffer goes up
/// once, then one indexed draw per batch with its texture (filter and wrap as the texture
/// says; trilinear draws as bilinear, textures have no mip levels) inside its clip rectangle
/// (a scissor), blended with premultiplied alpha; a batch whose vertex colours are all fully
/// opaque, and the texels its uvs reach too, covers what is under it anyway and draws without
/// blending, which saves the software rasteriser reading the back buffer under it; one whose
/// vertex colours are all transparent black changes nothing and is not drawn. Batches under the
/// last opaque rectangle over the whole screen (outside masks) would all be painted over, so
/// drawing starts at that rectangle's batch, and the clear colour would not show anywhere, so only
/// one pixel is cleared. A batch inside a mask shape draws only where
/// the stencil holds that mask's depth: a shape is drawn into the stencil (alpha-tested, no
/// colour) where its parent's depth is and raises it by one, and lowered again by the same
/// drawing when the batches move to a mask outside it. The list's screen is stretched over the
/// back buffer, so a list made for another size still fills the window. Holds no UI logic.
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
    private static readonly BlendState NoColour = new() { ColorWriteChannels = ColorWriteChannels.None };

    private readonly GraphicsDevice _device;
    private readonly BasicEffect _effect;
    // Writes mask shapes: only pixels whose texture alpha is at least 0.1 (25.5/255) reach the stencil.
    private readonly AlphaTestEffect _maskEffect;
    // Per mask depth: raise from the parent's depth, lower back to it, draw inside.
    private readonly Dictionary<int, DepthStencilState> _push = new(), _pop = new(), _inside = new();
    private readonly List<int> _chain = new();
    private readonly SamplerState[] _samplers = new SamplerState[4];
    // The game's list and the tools' overlay each have their own buffers: writing the overlay
    // into the buffers the game's draws still read would make the driver wait for those draws.
    private readonly ListBuffers _game = new(), _over = new();

    private enum Colours { Mixed, Opaque, Transparent }

    private enum Paint { Nothing, Opaque, Blended }

    private sealed class ListBuffers
    {
        public DynamicVertexBuffer? VertexBuffer;
        public DynamicIndexBuffer? IndexBuffer;
        public int[] Indices = Array.Empty<int>();
        public DrawList? Uploaded;
        public int UploadedVersion;
        // Of the uploaded list, in order: the batches with an opaque-coloured rectangle over the
        // whole screen, and the uvs of that rectangle. Whether one covers depends on its texture
        // too, which may change in place.
        public readonly List<(int batch, Rect uv)> Covers = new();
        // Per batch of the uploaded list, found when first needed (Known holds the upload's
        // number then): what its vertex colours are, and the uvs all its vertices lie in.
        public int Serial;
        public int[] Known = Array.Empty<int>();
        public Colours[] Colours = Array.Empty<Colours>();
        public Rect[] Uvs = Array.Empty<Rect>();

        public void Dispose()
        {
            VertexBuffer?.Dispose();
            IndexBuffer?.Dispose();
        }
    }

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
        _maskEffect = new AlphaTestEffect(device)
        {
            VertexColorEnabled = false,
            World = Matrix.Identity,
            View = Matrix.Identity,
            AlphaFunction = CompareFunction.Greater,
            ReferenceAlpha = 25,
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

    /// <summary>The vertices and indices the game list's GPU buffers hold.</summary>
    public (int vertices, int indices) BufferSizes => (_game.VertexBuffer?.VertexCount ?? 0, _game.IndexBuffer?.IndexCount ?? 0);

    /// <summary>Clears the back buffer to the list's clear colour and draws its batches, then those of <paramref name="over"/> (the player's tools) on top.</summary>
    public void Draw(DrawList list, DrawList? over = null)
    {
        var pp = _device.PresentationParameters;
        int width = pp.BackBufferWidth, height = pp.BackBufferHeight;
        _device.SetRenderTarget(null);
        bool drawn = list.screenWidth > 0 && list.screenHeight > 0 && list.indexCount > 0;
        int first = -1;
        if (drawn)
        {
            Upload(list, _game);
            first = FirstVisible(list, _game);
        }
        Clear(list, covered: first >= 0, width, height);
        DrawCalls = 0;
        if (drawn) DrawBatches(list, _game, Math.Max(first, 0), width, height);
        if (over is { screenWidth: > 0, screenHeight: > 0, indexCount: > 0 })
        {
            Upload(over, _over);
            DrawBatches(over, _over, 0, width, height);
        }
        Textures.EndFrame();
    }

    /// <summary>
    /// Clears the back buffer to the list's clear colour, and its stencil if the list has masks.
    /// Under an opaque rectangle over the whole screen the colour never shows, so only one pixel
    /// of it is cleared; but a clear there must be: Mesa's software renderer takes up the window's
    /// new buffer (once the window is shown or resized) at a clear or a read, not at a draw, and
    /// a frame drawn without one goes into the old buffer and never shows.
    /// </summary>
    private void Clear(DrawList list, bool covered, int width, int height)
    {
        var pp = _device.PresentationParameters;
        var clear = new XnaColor(DrawVertex.Premultiply(list.clearColor));
        var options = ClearOptions.Target;
        if (list.masks.Count > 0)
        {
            if (pp.DepthStencilFormat != DepthFormat.Depth24Stencil8)
                throw new InvalidOperationException($"the frame has {list.masks.Count} mask shapes, but the back buffer has no stencil ({pp.DepthStencilFormat}): create the window with DepthFormat.Depth24Stencil8");
            options = covered ? ClearOptions.Stencil : ClearOptions.Target | ClearOptions.Stencil;
        }
        else if (covered)
        {
            // A clear keeps inside the viewport (as a scissor), and the cover paints over that pixel.
            _device.RasterizerState = Scissored;
            _device.Viewport = new Viewport(0, 0, 1, 1);
        }
        _device.Clear(options, clear, 1, 0);
        _device.Viewport = new Viewport(0, 0, width, height);
    }

    private void DrawBatches(DrawList list, ListBuffers buffers, int first, int width, int height)
    {
        _device.SetVertexBuffer(buffers.VertexBuffer);
        _device.Indices = buffers.IndexBuffer;
        _device.BlendState = BlendState.AlphaBlend; // premultiplied source over
        _device.DepthStencilState = DepthStencilState.None;
        _device.RasterizerState = Scissored;
        // Screen pixels with y up, the list's screen covering the whole back buffer.
        _effect.Projection = Matrix.CreateOrthographicOffCenter(0, list.screenWidth, 0, list.screenHeight, -1, 1);
        _maskEffect.Projection = _effect.Projection;
        float sx = width / (float)list.screenWidth, sy = height / (float)list.screenHeight;
        var screen = new RectInt(0, 0, width, height);

        // The effect's constants go up once; per batch only the texture and its sampler change.
        _effect.Texture = Textures.Get(ZoHost.Engine.Texture2D.whiteTexture);
        _effect.CurrentTechnique.Passes[0].Apply();
        SamplerState? sampler = null;
        BlendState blend = BlendState.AlphaBlend;
        int mask = -1;
        var batches = list.batches;
        for (int b = first; b < batches.Count; b++)
        {
            var batch = batches[b];
            if (batch.indexCount < 3) continue;
            int x0 = (int)MathF.Round(batch.clip.x * sx), x1 = (int)MathF.Round(batch.clip.xMax * sx);
            int y0 = (int)MathF.Round(batch.clip.y * sy), y1 = (int)MathF.Round(batch.clip.yMax * sy);
            var clip = new RectInt(x0, y0, x1 - x0, y1 - y0).Intersect(screen);
            if (clip.IsEmpty) continue;
            // The scissor counts rows from the top.
            _device.ScissorRectangle = new Rectangle(clip.x, height - clip.yMax, clip.width, clip.height);
            if (batch.mask != mask)
            {
                SwitchMask(list.masks, mask, batch.mask);
                mask = batch.mask;
                _device.BlendState = blend = BlendState.AlphaBlend;
                _device.RasterizerState = Scissored;
                _device.DepthStencilState = mask < 0 ? DepthStencilState.None : Inside(list.masks[mask].depth);
                _effect.CurrentTechnique.Passes[0].Apply();
                sampler = null;
            }

            var texture = batch.texture ?? ZoHost.Engine.Texture2D.whiteTexture;
            var gpuTexture = Textures.Get(texture, out bool opaqueTexture);
            var paint = PaintOf(list, buffers, b, texture, opaqueTexture);
            if (paint == Paint.Nothing) continue;
            _device.Textures[0] = gpuTexture;
            var wanted = _samplers[SamplerIndex(texture.filterMode, texture.wrapMode)];
            if (!ReferenceEquals(wanted, sampler)) _device.SamplerStates[0] = sampler = wanted;
            var wantedBlend = paint == Paint.Opaque ? BlendState.Opaque : BlendState.AlphaBlend;
            if (!ReferenceEquals(wantedBlend, blend)) _device.BlendState = blend = wantedBlend;
            _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, batch.indexStart, batch.indexCount / 3);
            DrawCalls++;
        }
    }

    /// <summary>The last batch with an opaque rectangle over the whole screen (nothing before it shows), or -1.</summary>
    private int FirstVisible(DrawList list, ListBuffers buffers)
    {
        for (int c = buffers.Covers.Count - 1; c >= 0; c--)
        {
            var (b, uv) = buffers.Covers[c];
            if (Textures.OpaqueArea(list.batches[b].texture ?? ZoHost.Engine.Texture2D.whiteTexture, uv)) return b;
        }
        return -1;
    }

    /// <summary>
    /// The batches outside masks, clipped by no less than the screen, two of whose triangles in
    /// a row (as quads are written) make a rectangle over the whole screen in opaque colours.
    /// </summary>
    private static void FindCovers(DrawList list, List<(int batch, Rect uv)> covers)
    {
        covers.Clear();
        var vertices = list.vertices;
        float w = list.screenWidth, h = list.screenHeight;
        for (int b = 0; b < list.batches.Count; b++)
        {
            var batch = list.batches[b];
            var clip = batch.clip;
            if (batch.mask >= 0 || clip.x > 0 || clip.y > 0 || clip.xMax < w || clip.yMax < h) continue;
            var indices = list.indices.Slice(batch.indexStart, batch.indexCount);
            for (int t = 0; t + 6 <= indices.Length; t += 6)
            {
                // Most quads are far from a corner: one vertex tells.
                var p = vertices[indices[t]].position;
                if (p.X > 0 && p.X < w || p.Y > 0 && p.Y < h) continue;
                var six = indices.Slice(t, 6);
                if (CoversScreen(vertices, six, w, h) && ColoursOf(vertices, six) == Colours.Opaque)
                {
                    covers.Add((b, Uvs(vertices, six)));
                    break;
                }
            }
        }
    }

    /// <summary>
    /// What batch <paramref name="b"/> paints: nothing (its vertex colours are all transparent
    /// black, which premultiplied leaves every pixel as it was), only opaque pixels (opaque
    /// colours, and opaque texels wherever its uvs reach), or pixels to blend. Its colours and
    /// uvs are looked at once per uploaded list; its texture's texels every frame (they may
    /// change in place).
    /// </summary>
    private Paint PaintOf(DrawList list, ListBuffers buffers, int b, ZoHost.Engine.Texture2D texture, bool opaqueTexture)
    {
        var vertices = list.vertices;
        var batch = list.batches[b];
        // The first triangle tells most batches (a glyph, a sprite with soft edges) without a look at all the rest.
        var head = list.indices.Slice(batch.indexStart, 3);
        var headColours = ColoursOf(vertices, head);
        if (headColours == Colours.Mixed || headColours == Colours.Opaque && !opaqueTexture && !Textures.OpaqueArea(texture, Uvs(vertices, head)))
            return Paint.Blended;
        if (buffers.Known[b] != buffers.Serial)
        {
            var indices = list.indices.Slice(batch.indexStart, batch.indexCount);
            buffers.Known[b] = buffers.Serial;
            buffers.Colours[b] = ColoursOf(vertices, indices);
            buffers.Uvs[b] = Uvs(vertices, indices);
        }
        return buffers.Colours[b] switch
        {
            Colours.Transparent => Paint.Nothing,
            Colours.Opaque when opaqueTexture || Textures.OpaqueArea(texture, buffers.Uvs[b]) => Paint.Opaque,
            _ => Paint.Blended,
        };
    }

    /// <summary>True when the two triangles are the two halves, along one diagonal, of a box over (0, 0)–(w, h).</summary>
    private static bool CoversScreen(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> six, float w, float h)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (int i in six)
        {
            var p = vertices[i].position;
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        if (x0 > 0 || y0 > 0 || x1 < w || y1 < h) return false;
        int first = MissingCorner(vertices, six[..3], x0, y0, x1, y1), second = MissingCorner(vertices, six[3..], x0, y0, x1, y1);
        return first >= 0 && second >= 0 && (first ^ second) == 3;

        // The box corner (bit 0 right, bit 1 top) a triangle of three distinct box corners leaves out, or -1.
        static int MissingCorner(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> triangle, float x0, float y0, float x1, float y1)
        {
            int seen = 0;
            foreach (int i in triangle)
            {
                var p = vertices[i].position;
                int right = p.X == x1 ? 1 : p.X == x0 ? 0 : -1, top = p.Y == y1 ? 2 : p.Y == y0 ? 0 : -1;
                if (right < 0 || top < 0) return -1;
                seen |= 1 << (right | top);
            }
            return System.Numerics.BitOperations.PopCount((uint)seen) == 3 ? System.Numerics.BitOperations.TrailingZeroCount(~seen & 15) : -1;
        }
    }

    private static Colours ColoursOf(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        bool opaque = true, transparent = true;
        foreach (int i in indices)
        {
            uint c = vertices[i].color;
            opaque &= c >> 24 == 255;
            transparent &= c == 0;
            if (!opaque && !transparent) return Colours.Mixed;
        }
        return opaque ? Colours.Opaque : Colours.Transparent;
    }

    /// <summary>The smallest rectangle of uvs holding those of the indexed vertices.</summary>
    private static Rect Uvs(ReadOnlySpan<DrawVertex> vertices, ReadOnlySpan<int> indices)
    {
        float u0 = float.MaxValue, v0 = float.MaxValue, u1 = float.MinValue, v1 = float.MinValue;
        foreach (int i in indices)
        {
            var uv = vertices[i].uv;
            u0 = MathF.Min(u0, uv.X);
            v0 = MathF.Min(v0, uv.Y);
            u1 = MathF.Max(u1, uv.X);
            v1 = MathF.Max(v1, uv.Y);
        }
        return indices.IsEmpty ? default : new Rect(u0, v0, u1 - u0, v1 - v0);
    }

    /// <summary>Lowers the stencil out of the masks of <paramref name="from"/> that <paramref name="to"/> is not in, then raises it into those of <paramref name="to"/>.</summary>
    private void SwitchMask(IReadOnlyList<DrawMask> masks, int from, int to)
    {
        int a = from, b = to;
        while (Depth(masks, a) > Depth(masks, b)) a = masks[a].parent;
        while (Depth(masks, b) > Depth(masks, a)) b = masks[b].parent;
        while (a != b)
        {
            a = masks[a].parent;
            b = masks[b].parent;
        }
        _device.BlendState = NoColour;
        // Unscissored, so that lowering covers every pixel that raising did.
        _device.RasterizerState = RasterizerState.CullNone;
        for (int m = from; m != a; m = masks[m].parent) WriteMask(masks[m], Pop(masks[m].depth));
        _chain.Clear();
        for (int m = to; m != a; m = masks[m].parent) _chain.Add(m);
        for (int i = _chain.Count - 1; i >= 0; i--) WriteMask(masks[_chain[i]], Push(masks[_chain[i]].depth));

        static int Depth(IReadOnlyList<DrawMask> masks, int m) => m < 0 ? 0 : masks[m].depth;
    }

    private void WriteMask(in DrawMask mask, DepthStencilState state)
    {
        if (mask.indexCount < 3) return;
        _device.DepthStencilState = state;
        _maskEffect.Texture = Textures.Get(mask.texture);
        _maskEffect.CurrentTechnique.Passes[0].Apply();
        _device.SamplerStates[0] = _samplers[SamplerIndex(mask.texture.filterMode, mask.texture.wrapMode)];
        _device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, mask.indexStart, mask.indexCount / 3);
        DrawCalls++;
    }

    private DepthStencilState Push(int depth) => Cached(_push, depth, StencilOperation.Increment, depth - 1);

    private DepthStencilState Pop(int depth) => Cached(_pop, depth, StencilOperation.Decrement, depth);

    private DepthStencilState Inside(int depth) => Cached(_inside, depth, StencilOperation.Keep, depth);

    private static DepthStencilState Cached(Dictionary<int, DepthStencilState> states, int depth, StencilOperation pass, int reference)
    {
        if (!states.TryGetValue(depth, out var state))
            states[depth] = state = new DepthStencilState
            {
                DepthBufferEnable = false,
                DepthBufferWriteEnable = false,
                StencilEnable = true,
                StencilFunction = CompareFunction.Equal,
                ReferenceStencil = reference,
                StencilPass = pass,
                StencilFail = StencilOperation.Keep,
                StencilDepthBufferFail = StencilOperation.Keep,
            };
        return state;
    }

    private void Upload(DrawList list, ListBuffers b)
    {
        // A list drawn again unchanged (its version says) is in the buffers already.
        if (ReferenceEquals(list, b.Uploaded) && list.version == b.UploadedVersion) return;
        b.Uploaded = list;
        b.UploadedVersion = list.version;
        FindCovers(list, b.Covers);
        b.Serial++;
        int nb = list.batches.Count;
        if (b.Known.Length < nb)
        {
            b.Known = new int[nb * 2];
            b.Colours = new Colours[nb * 2];
            b.Uvs = new Rect[nb * 2];
        }
        int nv = list.vertexCount, ni = list.indexCount;
        if (b.Indices.Length < ni) b.Indices = new int[Capacity(ni)];
        // Each upload orphans the whole buffer (the driver hands out new memory of its size), so a
        // buffer left large by a long list shrinks again once it is four times what the list needs.
        if (b.VertexBuffer == null || b.VertexBuffer.VertexCount < nv || b.VertexBuffer.VertexCount >= 4 * Capacity(nv))
        {
            b.VertexBuffer?.Dispose();
            b.VertexBuffer = new DynamicVertexBuffer(_device, VertexFormat, Capacity(nv), BufferUsage.WriteOnly);
        }
        b.VertexBuffer.SetData(list.vertexArray, 0, nv, SetDataOptions.Discard);
        bool newIndexBuffer = false;
        if (b.IndexBuffer == null || b.IndexBuffer.IndexCount < ni || b.IndexBuffer.IndexCount >= 4 * Capacity(ni))
        {
            b.IndexBuffer?.Dispose();
            b.IndexBuffer = new DynamicIndexBuffer(_device, IndexElementSize.ThirtyTwoBits, Capacity(ni), BufferUsage.WriteOnly);
            newIndexBuffer = true;
        }
        // Most changes move or recolour vertices and leave the triangles as they were: the
        // indices go up again only when they differ from the copy of those last sent.
        var indices = list.indices;
        if (newIndexBuffer || !indices.SequenceEqual(b.Indices.AsSpan(0, ni)))
        {
            indices.CopyTo(b.Indices);
            b.IndexBuffer.SetData(b.Indices, 0, ni, SetDataOptions.Discard);
        }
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
        _game.Dispose();
        _over.Dispose();
        _effect.Dispose();
        _maskEffect.Dispose();
        foreach (var state in _push.Values.Concat(_pop.Values).Concat(_inside.Values)) state.Dispose();
        foreach (var s in _samplers) s.Dispose();
    }
}
