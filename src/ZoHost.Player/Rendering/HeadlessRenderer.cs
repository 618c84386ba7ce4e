using SkiaSharp;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// Draws a frame's draw list on the CPU (SkiaSharp) into a <see cref="Picture"/>, the way the
/// GPU renderer draws it into the window: the same triangles, textures premultiplied and sampled
/// as each texture says, vertex colours multiplied in, premultiplied source-over blending, clip
/// rectangles, and mask shapes as the window's stencil holds them: a pixel is inside a mask
/// where its shape's texture drawn there has at least 0.1 alpha and it is inside the mask's parent.
/// Batches inside a mask draw into a layer that the mask's coverage then cuts out. Only frames
/// that need a picture are drawn.
/// </summary>
public static class HeadlessRenderer
{
    // Skia's vertex meshes take 16-bit indices; batches are drawn as plain triangles in chunks.
    private const int TrianglesPerMesh = 65535 / 3;

    /// <summary>
    /// Draws <paramref name="list"/> stretched over a <paramref name="width"/> × <paramref name="height"/>
    /// picture, then <paramref name="over"/> (the player's tools) on top.
    /// </summary>
    public static Picture Render(DrawList list, int width, int height, DrawList? over = null)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            var c = list.clearColor;
            canvas.Clear(new SKColor(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a)));
            if (list.screenWidth > 0 && list.screenHeight > 0 && list.indexCount > 0)
            {
                using var drawer = new TriangleDrawer(list, width, height);
                drawer.DrawBatches(canvas);
            }
            if (over is { screenWidth: > 0, screenHeight: > 0, indexCount: > 0 })
            {
                // The game's drawing left its screen transform on the canvas.
                canvas.ResetMatrix();
                using var drawer = new TriangleDrawer(over, width, height);
                drawer.DrawBatches(canvas);
            }
        }
        var rgba = new byte[width * height * 4];
        var pixels = bitmap.GetPixelSpan();
        for (int y = 0; y < height; y++)
            pixels.Slice(y * bitmap.RowBytes, width * 4).CopyTo(rgba.AsSpan(y * width * 4));
        Picture.MakeOpaque(rgba);
        return new Picture(width, height, rgba);
    }

    /// <summary>One frame's drawing: the list, its textures as images, the masks' coverage as worked out so far.</summary>
    private sealed class TriangleDrawer : IDisposable
    {
        private readonly DrawList _list;
        private readonly int _width, _height;
        private readonly float _scaleX, _scaleY;
        private readonly Dictionary<Texture2D, SKImage> _images = new(ReferenceEqualityComparer.Instance);
        private readonly SKPoint[] _positions, _texs;
        private readonly SKColor[] _colors;
        // Per mask: 255 where it shows, 0 elsewhere, a byte per pixel of the picture.
        private readonly byte[]?[] _coverage;
        private readonly SKImage?[] _coverageImages;

        public TriangleDrawer(DrawList list, int width, int height)
        {
            _list = list;
            _width = width;
            _height = height;
            _scaleX = width / (float)list.screenWidth;
            _scaleY = height / (float)list.screenHeight;
            int n = Math.Min(list.indexCount, TrianglesPerMesh * 3);
            _positions = new SKPoint[n];
            _texs = new SKPoint[n];
            _colors = new SKColor[n];
            _coverage = new byte[list.masks.Count][];
            _coverageImages = new SKImage[list.masks.Count];
        }

        public void DrawBatches(SKCanvas canvas)
        {
            OnScreen(canvas);
            var batches = _list.batches;
            int mask = -1;
            for (int b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                if (batch.indexCount < 3 || batch.clip.IsEmpty) continue;
                if (batch.mask != mask)
                {
                    if (mask >= 0) CutOut(canvas, mask);
                    mask = batch.mask;
                    if (mask >= 0) canvas.SaveLayer();
                }
                canvas.Save();
                canvas.ClipRect(new SKRect(batch.clip.x, batch.clip.y, batch.clip.xMax, batch.clip.yMax), SKClipOperation.Intersect, false);
                DrawTriangles(canvas, batch.texture, batch.indexStart, batch.indexCount);
                canvas.Restore();
            }
            if (mask >= 0) CutOut(canvas, mask);
        }

        /// <summary>Screen pixels with y up, the list's screen covering the picture.</summary>
        private void OnScreen(SKCanvas canvas)
        {
            canvas.Translate(0, _height);
            canvas.Scale(_scaleX, -_scaleY);
        }

        /// <summary>Keeps only what the open layer drew inside <paramref name="mask"/>, and puts the layer down.</summary>
        private void CutOut(SKCanvas canvas, int mask)
        {
            canvas.Save();
            canvas.ResetMatrix();
            using var paint = new SKPaint { BlendMode = SKBlendMode.DstIn };
            canvas.DrawImage(CoverageImage(mask), 0, 0, new SKSamplingOptions(SKFilterMode.Nearest), paint);
            canvas.Restore();
            canvas.Restore();
        }

        private SKImage CoverageImage(int mask)
        {
            if (_coverageImages[mask] is { } ready) return ready;
            var info = new SKImageInfo(_width, _height, SKColorType.Alpha8, SKAlphaType.Premul);
            return _coverageImages[mask] = SKImage.FromPixelCopy(info, Coverage(mask), _width)
                ?? throw new InvalidOperationException($"mask {mask} of the frame could not be made into an image");
        }

        /// <summary>
        /// The mask's shape drawn alone, cut at the alpha the window's stencil test takes, within
        /// its parent's. It is drawn over its bounds at <see cref="Fine"/> times the resolution,
        /// a band of rows at a time, and read at the samples over the picture's pixel centres:
        /// Skia places triangle edges on a 1/64-pixel grid, a GPU on a 1/256 one, and a turned
        /// edge passing close to a pixel centre would otherwise fall on the other side of it now and then.
        /// </summary>
        private byte[] Coverage(int index)
        {
            if (_coverage[index] is { } done) return done;
            var mask = _list.masks[index];
            var parent = mask.parent >= 0 ? Coverage(mask.parent) : null;
            var coverage = new byte[_width * _height];
            var (x0, y0, x1, y1) = PictureBounds(mask);
            if (x1 <= x0 || y1 <= y0) return _coverage[index] = coverage;
            var info = new SKImageInfo((x1 - x0) * Fine, Math.Min(BandRows, y1 - y0) * Fine, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using var canvas = new SKCanvas(bitmap);
            for (int top = y0; top < y1; top += BandRows)
            {
                canvas.ResetMatrix();
                canvas.Clear(SKColors.Transparent);
                // A picture point p lands at Fine·(p − corner) − ½: sample Fine·x + Fine/2 − 1 sits over pixel x's centre.
                canvas.Translate(-0.5f, -0.5f);
                canvas.Scale(Fine);
                canvas.Translate(-x0, -top);
                OnScreen(canvas);
                DrawTriangles(canvas, mask.texture, mask.indexStart, mask.indexCount, textureOnly: true);
                var pixels = bitmap.GetPixelSpan();
                for (int y = top; y < Math.Min(top + BandRows, y1); y++)
                    for (int x = x0; x < x1; x++)
                    {
                        int i = y * _width + x;
                        int sample = ((y - top) * Fine + Fine / 2 - 1) * bitmap.RowBytes + ((x - x0) * Fine + Fine / 2 - 1) * 4;
                        // 26 levels of 255: the window's alpha test passes from 25.5.
                        bool inside = pixels[sample + 3] >= 26 && (parent == null || parent[i] != 0);
                        coverage[i] = inside ? (byte)255 : (byte)0;
                    }
            }
            return _coverage[index] = coverage;
        }

        private const int Fine = 4, BandRows = 32;

        /// <summary>The picture pixels (top row first) a mask's triangles can reach.</summary>
        private (int x0, int y0, int x1, int y1) PictureBounds(in DrawMask mask)
        {
            if (mask.indexCount < 3) return default;
            float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
            var vertices = _list.vertices;
            var indices = _list.indices;
            for (int k = mask.indexStart; k < mask.indexStart + mask.indexCount; k++)
            {
                var p = vertices[indices[k]].position;
                float x = p.X * _scaleX, y = _height - p.Y * _scaleY;
                xMin = MathF.Min(xMin, x);
                xMax = MathF.Max(xMax, x);
                yMin = MathF.Min(yMin, y);
                yMax = MathF.Max(yMax, y);
            }
            return (Math.Clamp((int)MathF.Floor(xMin), 0, _width), Math.Clamp((int)MathF.Floor(yMin), 0, _height),
                Math.Clamp((int)MathF.Ceiling(xMax), 0, _width), Math.Clamp((int)MathF.Ceiling(yMax), 0, _height));
        }

        /// <summary>Triangles of the list's index buffer with <paramref name="texture"/>, colours multiplied in unless <paramref name="textureOnly"/>, source over.</summary>
        private void DrawTriangles(SKCanvas canvas, Texture2D? texture, int indexStart, int indexCount, bool textureOnly = false)
        {
            texture ??= Texture2D.whiteTexture;
            if (!_images.TryGetValue(texture, out var image)) _images[texture] = image = Image(texture);
            var tile = texture.wrapMode == TextureWrapMode.Repeat ? SKShaderTileMode.Repeat : SKShaderTileMode.Clamp;
            var sampling = texture.filterMode == FilterMode.Point
                ? new SKSamplingOptions(SKFilterMode.Nearest)
                : new SKSamplingOptions(SKFilterMode.Linear);
            using var shader = image.ToShader(tile, tile, sampling);
            using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.SrcOver, IsAntialias = false };
            var vertices = _list.vertices;
            var indices = _list.indices;
            int end = indexStart + indexCount / 3 * 3;
            for (int start = indexStart; start < end; start += TrianglesPerMesh * 3)
            {
                int n = Math.Min(TrianglesPerMesh * 3, end - start);
                for (int k = 0; k < n; k++)
                {
                    var v = vertices[indices[start + k]];
                    _positions[k] = new SKPoint(v.position.X, v.position.Y);
                    // Image pixels, first row at v = 0: the texture's rows are stored bottom row first.
                    _texs[k] = new SKPoint(v.uv.X * texture.width, v.uv.Y * texture.height);
                    _colors[k] = textureOnly ? SKColors.White : Straight(v.color);
                }
                using var mesh = SKVertices.CreateCopy(SKVertexMode.Triangles, _positions.AsSpan(0, n).ToArray(),
                    _texs.AsSpan(0, n).ToArray(), _colors.AsSpan(0, n).ToArray());
                // Modulate multiplies the (premultiplied) texture by the vertex colour.
                canvas.DrawVertices(mesh, SKBlendMode.Modulate, paint);
            }
        }

        public void Dispose()
        {
            foreach (var image in _images.Values) image.Dispose();
            foreach (var image in _coverageImages) image?.Dispose();
        }
    }

    private static SKImage Image(Texture2D texture)
    {
        var pixels = new byte[texture.width * texture.height * 4];
        PremultipliedPixels.Copy(texture, pixels);
        var info = new SKImageInfo(texture.width, texture.height, SKColorType.Rgba8888, SKAlphaType.Premul);
        return SKImage.FromPixelCopy(info, pixels, texture.width * 4)
               ?? throw new InvalidOperationException($"texture '{texture.name}' ({texture.width}x{texture.height}) cannot be drawn headless");
    }

    /// <summary>Skia takes vertex colours with straight alpha; the list's are premultiplied.</summary>
    private static SKColor Straight(uint premultiplied)
    {
        byte a = (byte)(premultiplied >> 24);
        if (a == 0) return SKColors.Transparent;
        return new SKColor(Unscale(premultiplied, a), Unscale(premultiplied >> 8, a), Unscale(premultiplied >> 16, a), a);
    }

    private static byte Unscale(uint c, byte a) => (byte)Math.Min(255, ((c & 0xFF) * 255 + a / 2) / a);

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
