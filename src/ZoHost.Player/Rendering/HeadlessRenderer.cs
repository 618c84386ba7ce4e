using SkiaSharp;
using ZoHost.Engine;

namespace ZoHost.Player;

/// <summary>
/// Draws a frame's draw list on the CPU (SkiaSharp) into a <see cref="Picture"/>, the way the
/// GPU renderer draws it into the window: the same triangles, textures premultiplied and sampled
/// as each texture says, vertex colours multiplied in, premultiplied source-over blending, clip
/// rectangles. Only frames that need a picture are drawn.
/// </summary>
public static class HeadlessRenderer
{
    // Skia's vertex meshes take 16-bit indices; batches are drawn as plain triangles in chunks.
    private const int TrianglesPerMesh = 65535 / 3;

    /// <summary>Draws <paramref name="list"/> stretched over a <paramref name="width"/> × <paramref name="height"/> picture.</summary>
    public static Picture Render(DrawList list, int width, int height)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            var c = list.clearColor;
            canvas.Clear(new SKColor(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a)));
            if (list.screenWidth > 0 && list.screenHeight > 0 && list.indexCount > 0)
            {
                // y up, the list's screen covering the picture.
                canvas.Translate(0, height);
                canvas.Scale(width / (float)list.screenWidth, -height / (float)list.screenHeight);
                DrawBatches(canvas, list);
            }
        }
        var rgba = new byte[width * height * 4];
        var pixels = bitmap.GetPixelSpan();
        for (int y = 0; y < height; y++)
            pixels.Slice(y * bitmap.RowBytes, width * 4).CopyTo(rgba.AsSpan(y * width * 4));
        Picture.MakeOpaque(rgba);
        return new Picture(width, height, rgba);
    }

    private static void DrawBatches(SKCanvas canvas, DrawList list)
    {
        var images = new Dictionary<Texture2D, SKImage>(ReferenceEqualityComparer.Instance);
        var positions = new SKPoint[Math.Min(list.indexCount, TrianglesPerMesh * 3)];
        var texs = new SKPoint[positions.Length];
        var colors = new SKColor[positions.Length];
        try
        {
            var vertices = list.vertices;
            var indices = list.indices;
            var batches = list.batches;
            for (int b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                if (batch.indexCount < 3 || batch.clip.IsEmpty) continue;
                var texture = batch.texture ?? Texture2D.whiteTexture;
                if (!images.TryGetValue(texture, out var image)) images[texture] = image = Image(texture);
                var tile = texture.wrapMode == TextureWrapMode.Repeat ? SKShaderTileMode.Repeat : SKShaderTileMode.Clamp;
                var sampling = texture.filterMode == FilterMode.Point
                    ? new SKSamplingOptions(SKFilterMode.Nearest)
                    : new SKSamplingOptions(SKFilterMode.Linear);
                using var shader = image.ToShader(tile, tile, sampling);
                using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.SrcOver, IsAntialias = false };

                canvas.Save();
                canvas.ClipRect(new SKRect(batch.clip.x, batch.clip.y, batch.clip.xMax, batch.clip.yMax), SKClipOperation.Intersect, false);
                int end = batch.indexStart + batch.indexCount / 3 * 3;
                for (int start = batch.indexStart; start < end; start += TrianglesPerMesh * 3)
                {
                    int n = Math.Min(TrianglesPerMesh * 3, end - start);
                    for (int k = 0; k < n; k++)
                    {
                        var v = vertices[indices[start + k]];
                        positions[k] = new SKPoint(v.position.X, v.position.Y);
                        // Image pixels, first row at v = 0: the texture's rows are stored bottom row first.
                        texs[k] = new SKPoint(v.uv.X * texture.width, v.uv.Y * texture.height);
                        colors[k] = Straight(v.color);
                    }
                    using var mesh = SKVertices.CreateCopy(SKVertexMode.Triangles, positions.AsSpan(0, n).ToArray(),
                        texs.AsSpan(0, n).ToArray(), colors.AsSpan(0, n).ToArray());
                    // Modulate multiplies the (premultiplied) texture by the vertex colour.
                    canvas.DrawVertices(mesh, SKBlendMode.Modulate, paint);
                }
                canvas.Restore();
            }
        }
        finally
        {
            foreach (var image in images.Values) image.Dispose();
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
