using System.Numerics;

namespace ZoHost.Engine;

/// <summary>
/// A part of a texture drawn as an image: its rectangle in texture pixels, its pivot, its
/// pixels per unit and its nine-slice border (left, bottom, right, top, in pixels).
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        this.normalizedPivot = normalizedPivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    public Texture2D texture { get; }

    /// <summary>The sprite's rectangle in texture pixels (bottom-left origin).</summary>
    public Rect rect { get; }

    /// <summary>Same as <see cref="rect"/>: sprites are not packed tighter than their rectangle.</summary>
    public Rect textureRect => rect;

    /// <summary>The pivot as a fraction of the rectangle (0.5, 0.5 is the centre).</summary>
    public Vector2 normalizedPivot { get; }

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot => new(normalizedPivot.X * rect.width, normalizedPivot.Y * rect.height);

    public float pixelsPerUnit { get; }

    /// <summary>Nine-slice border: left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }

    /// <summary>
    /// Makes a sprite of <paramref name="rect"/> of <paramref name="texture"/>; <paramref name="pivot"/>
    /// is a fraction of the rectangle. The rectangle must lie inside the texture.
    /// </summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (!IsAlive(texture)) throw new ArgumentException("the texture is destroyed", nameof(texture));
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"sprite rectangle {rect} is not inside the {texture.width}x{texture.height} texture '{texture.name}'", nameof(rect));
        if (pixelsPerUnit <= 0) throw new ArgumentException("pixels per unit must be above 0", nameof(pixelsPerUnit));
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>Makes a sprite of a texture with the given settings (null rectangle: the whole texture).</summary>
    public static Sprite Create(Texture2D texture, SpriteSettings settings) =>
        Create(texture, settings.rect ?? new Rect(0, 0, texture.width, texture.height), settings.pivot, settings.pixelsPerUnit, settings.border);
}
