namespace ZoHost.Bundler;

/// <summary>What to build: the game's content folder, the packaged folder to make, and the version.</summary>
public sealed record BuildOptions(string ContentDir, string OutDir, string? Version = null)
{
    /// <summary>Where fonts named in "system-fonts.json" are looked for, in order.</summary>
    public IReadOnlyList<string> FontFolders { get; init; } = new[]
    {
        "/usr/share/fonts", "/usr/local/share/fonts",
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local/share/fonts"),
    };
}
