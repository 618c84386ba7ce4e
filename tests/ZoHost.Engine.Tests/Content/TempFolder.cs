/*
 * Gives a test its own uniquely named folder under the system temp path, made on construction,
 * filled through Write and removed on dispose.
 */
namespace ZoHost.Engine.Tests.Content;

/// <summary>A fresh temporary folder, deleted with everything in it on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "zohost-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public string Write(string relative, byte[] data)
    {
        var p = File(relative);
        // A relative path such as "sub/hello.txt" needs its parent folder first, because
        // WriteAllBytes creates only the file.
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllBytes(p, data);
        return p;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
