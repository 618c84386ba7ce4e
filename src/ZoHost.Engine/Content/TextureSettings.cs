using System.Text.Json;
using System.Text.Json.Nodes;

namespace ZoHost.Engine;

/// <summary>
/// How a bundle's texture is sampled: its filter and wrap modes. Written by hand as
/// "&lt;image&gt;.texture.json" beside an image: <code>{ "filterMode": "Point", "wrapMode": "Repeat" }</code>
/// Every key is optional (defaults: Bilinear, Clamp).
/// </summary>
public sealed record TextureSettings
{
    public FilterMode filterMode { get; init; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; init; } = TextureWrapMode.Clamp;

    public static TextureSettings Default { get; } = new();

    public void ApplyTo(Texture2D texture)
    {
        texture.filterMode = filterMode;
        texture.wrapMode = wrapMode;
    }

    /// <summary>Reads the sidecar text; a bad value throws a <see cref="ContentException"/> naming <paramref name="fileName"/> and the key.</summary>
    public static TextureSettings Parse(string json, string fileName)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new ContentException(fileName, "", $"invalid JSON: {e.Message}"); }
        if (root is not JsonObject o) throw new ContentException(fileName, "", "expected a JSON object");
        var s = new TextureSettings();
        foreach (var (key, value) in o)
        {
            s = key switch
            {
                "filterMode" => s with { filterMode = Named<FilterMode>(value, fileName, key) },
                "wrapMode" => s with { wrapMode = Named<TextureWrapMode>(value, fileName, key) },
                _ => throw new ContentException(fileName, key, "unknown key (keys: filterMode, wrapMode)"),
            };
        }
        return s;
    }

    private static T Named<T>(JsonNode? n, string file, string key) where T : struct, Enum
    {
        if (n?.GetValueKind() == JsonValueKind.String && Enum.TryParse<T>(n.GetValue<string>(), ignoreCase: false, out var v)
            && Enum.IsDefined(v) && !char.IsDigit(n.GetValue<string>()[0]))
            return v;
        throw new ContentException(file, key, $"expected one of {string.Join(", ", Enum.GetNames<T>().Select(x => $"\"{x}\""))}");
    }

    /// <summary>The same settings as JSON (the form <see cref="Parse"/> reads).</summary>
    public JsonObject ToJson() => new() { ["filterMode"] = filterMode.ToString(), ["wrapMode"] = wrapMode.ToString() };
}
