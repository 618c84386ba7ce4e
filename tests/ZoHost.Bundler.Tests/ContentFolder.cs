namespace ZoHost.Bundler.Tests;

/// <summary>A temporary game content folder and a sibling output folder, deleted on dispose.</summary>
internal sealed class ContentFolder : IDisposable
{
    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "zohost-bundler-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "game");
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Content);
        // Every game has its built-in configuration; the tests that need another write their own.
        Write("config.json", "{}");
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }

    public ContentFolder Write(string relative, byte[] data)
    {
        var p = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, data);
        return this;
    }

    public ContentFolder Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public IReadOnlyList<string> Build(string? version = null) => ContentBuilder.Build(new BuildOptions(Content, Out, version));

    /// <summary>Every file under the output folder, relative, sorted.</summary>
    public string[] OutFiles() => Directory.Exists(Out)
        ? Directory.EnumerateFiles(Out, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(Out, p).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray()
        : Array.Empty<string>();

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
