using System.Security.Cryptography;
using System.Text;

namespace ZoHost.Bundler;

/// <summary>
/// "files.txt": one line "path|md5|size" per packaged file (path relative to the packaged
/// folder, "/" separated, ordinal order), leaving out the version text, the list itself and the
/// built-in resources under "Resources/", which are never unpacked.
/// </summary>
internal static class FileList
{
    public const string Name = "files.txt";

    public static string For(string packagedDir)
    {
        var sb = new StringBuilder();
        foreach (var path in ContentFiles.Under(packagedDir))
        {
            var rel = Path.GetRelativePath(packagedDir, path).Replace('\\', '/');
            if (rel is Name or ContentBuilder.VersionFile || rel.StartsWith(ContentBuilder.ResourcesFolder + "/", StringComparison.Ordinal)) continue;
            using var s = File.OpenRead(path);
            sb.Append(rel).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(s))).Append('|').Append(s.Length).Append('\n');
        }
        return sb.ToString();
    }
}
