namespace ZoHost.Engine;

/// <summary>
/// Built-in resources: files in the app's resource folders, found by name without extension
/// ("config" finds "config.json" or "config.txt"), read synchronously. Texts are text assets;
/// PNG images load as textures, or as sprites cut by a "&lt;name&gt;.sprite.json" beside them.
/// Scene files name them as assets of the bundle "Resources":
/// <c>{"bundle": "Resources", "asset": "Textures/bar"}</c>.
/// </summary>
public static class Resources
{
    /// <summary>The bundle name by which scene files refer to built-in resources.</summary>
    public const string SceneBundle = "Resources";

    private static readonly string[] Extensions = { "", ".json", ".txt", ".bytes", ".lua" };

    public static TextAsset? Load(string name)
    {
        // Names are relative; anything that could climb out of the resource folders is refused.
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Replace('\\', '/').Split('/').Contains(".."))
        {
            EngineLog.Warning($"built-in resource name '{name}' is not a relative name");
            return null;
        }
        var folders = World.Current?.App.resourceFolders ?? new List<string>();
        foreach (var folder in folders)
        {
            foreach (var ext in Extensions)
            {
                var path = Path.Combine(folder, name + ext);
                if (File.Exists(path)) return new TextAsset(name, File.ReadAllBytes(path));
            }
        }
        return null;
    }

    public static T? Load<T>(string name) where T : EngineObject => Load(name, typeof(T)) as T;

    /// <summary>The resource <paramref name="name"/> as a <paramref name="type"/>: a text asset, a texture or a sprite.</summary>
    public static EngineObject? Load(string name, Type type)
    {
        if (!typeof(Texture2D).IsAssignableFrom(type) && !typeof(Sprite).IsAssignableFrom(type))
            return Load(name) is { } text && type.IsInstanceOfType(text) ? text : null;
        var png = Load(name + ".png");
        if (png == null) return null;
        Texture2D texture;
        try { texture = Texture2D.Decode(name, png.bytes); }
        catch (InvalidDataException e)
        {
            EngineLog.Error($"built-in image '{name}': {e.Message}");
            return null;
        }
        if (typeof(Texture2D).IsAssignableFrom(type)) return texture;
        var settings = SpriteSettings.Default;
        if (Load(name + ".sprite") is { } sidecar)
        {
            try { settings = SpriteSettings.Parse(System.Text.Encoding.UTF8.GetString(sidecar.bytes), name + ".sprite.json"); }
            catch (ContentException e) { EngineLog.Error(e.Message); }
        }
        return Sprite.Create(texture, settings);
    }

    /// <summary>Resolves a scene file's references to built-in resources.</summary>
    internal static object? ResolveForScene(AssetReference reference, Type wanted) =>
        reference.bundle == SceneBundle ? Load(reference.asset, wanted) : null;
}
