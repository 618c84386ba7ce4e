namespace ZoHost.Engine;

/// <summary>
/// Built-in text resources: files in the app's resource folders, found by name without
/// extension ("config" finds "config.json" or "config.txt"), read synchronously.
/// </summary>
public static class Resources
{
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

    public static T? Load<T>(string name) where T : EngineObject => Load(name) as T;
}
