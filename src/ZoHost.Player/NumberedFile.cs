namespace ZoHost.Player;

/// <summary>Numbered files the window writes on a key press (screenshots, input recordings).</summary>
public static class NumberedFile
{
    /// <summary>The first free "NAME-NNNN.EXT" in <paramref name="folder"/>.</summary>
    public static string Next(string folder, string name, string extension)
    {
        for (int n = 1; ; n++)
        {
            var path = Path.Combine(folder, $"{name}-{n:0000}{extension}");
            if (!File.Exists(path)) return path;
        }
    }
}
