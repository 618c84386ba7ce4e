using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// How a sprite is cut from an image: its rectangle in pixels (null: the whole image), pivot
/// (0..1 of the rectangle), pixels per unit and nine-slice border (left, bottom, right, top, in
/// pixels). Written by hand as "&lt;image&gt;.sprite.json" beside an image:
/// <code>{ "rect": [0, 0, 64, 32], "pivot": [0.5, 0.5], "pixelsPerUnit": 100, "border": [8, 8, 8, 8] }</code>
/// Every key is optional.
/// </summary>
public sealed record SpriteSettings
{
    public Rect? rect { get; init; }
    public Vector2 pivot { get; init; } = new(0.5f, 0.5f);
    public float pixelsPerUnit { get; init; } = 100f;
    public Vector4 border { get; init; }

    public static SpriteSettings Default { get; } = new();

    /// <summary>Reads the sidecar text; a bad value throws a <see cref="ContentException"/> naming <paramref name="fileName"/>.</summary>
    public static SpriteSettings Parse(string json, string fileName)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(fileName, "", $"invalid JSON: {e.Message}"); }
        if (root is not JsonObject o) throw new ContentException(fileName, "", "expected a JSON object");
        var s = new SpriteSettings();
        foreach (var (key, value) in o)
        {
            var a = key switch
            {
                "rect" or "border" => Numbers(value, 4, fileName, key),
                "pivot" => Numbers(value, 2, fileName, key),
                "pixelsPerUnit" => Numbers(value, 1, fileName, key),
                _ => throw new ContentException(fileName, key, "unknown key (keys: rect, pivot, pixelsPerUnit, border)"),
            };
            s = key switch
            {
                "rect" => a[2] > 0 && a[3] > 0 && a[0] >= 0 && a[1] >= 0
                    ? s with { rect = new Rect(a[0], a[1], a[2], a[3]) }
                    : throw new ContentException(fileName, key, "needs x, y >= 0 and a width and height above 0"),
                "pivot" => s with { pivot = new Vector2(a[0], a[1]) },
                "pixelsPerUnit" => a[0] > 0 ? s with { pixelsPerUnit = a[0] } : throw new ContentException(fileName, key, "must be above 0"),
                _ => a.All(x => x >= 0) ? s with { border = new Vector4(a[0], a[1], a[2], a[3]) } : throw new ContentException(fileName, key, "values must not be negative"),
            };
        }
        return s;
    }

    private static float[] Numbers(JsonNode? n, int count, string file, string key)
    {
        try
        {
            if (count == 1 && n is JsonValue v) return new[] { v.GetValue<float>() };
            if (n is JsonArray arr && arr.Count == count) return arr.Select(x => x!.GetValue<float>()).ToArray();
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException) { }
        throw new ContentException(file, key, count == 1 ? "expected a number" : $"expected an array of {count} numbers");
    }

    /// <summary>The same settings as JSON (the form <see cref="Parse"/> reads).</summary>
    public JsonObject ToJson()
    {
        var o = new JsonObject();
        if (rect is Rect r) o["rect"] = new JsonArray(r.x, r.y, r.width, r.height);
        o["pivot"] = new JsonArray(pivot.X, pivot.Y);
        o["pixelsPerUnit"] = pixelsPerUnit;
        o["border"] = new JsonArray(border.X, border.Y, border.Z, border.W);
        return o;
    }
}
