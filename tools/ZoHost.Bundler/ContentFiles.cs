namespace ZoHost.Bundler;

/// <summary>Lists the files of a content folder in a fixed order, leaving out hidden ones (".git", ".DS_Store").</summary>
internal static class ContentFiles
{
    /// <summary>Every file under <paramref name="dir"/>, ordered by its relative path (ordinal, "/" separated).</summary>
    public static IEnumerable<string> Under(string dir) =>
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Select(p => (full: p, rel: Path.GetRelativePath(dir, p).Replace('\\', '/')))
            .Where(p => !p.rel.Split('/').Any(part => part.StartsWith('.')))
            .OrderBy(p => p.rel, StringComparer.Ordinal)
            .Select(p => p.full);
}
