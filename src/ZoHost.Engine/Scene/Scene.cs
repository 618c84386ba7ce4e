namespace ZoHost.Engine;

/// <summary>A loaded scene: its name, file and build index (-1 when not in the build list).</summary>
public readonly record struct Scene(string name, string path, int buildIndex)
{
    public bool IsValid() => !string.IsNullOrEmpty(path);
}
