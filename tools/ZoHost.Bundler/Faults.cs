namespace ZoHost.Bundler;

/// <summary>The faults found in a game's content, one message per fault: "file: what is wrong".</summary>
public sealed class Faults
{
    private readonly List<string> _messages = new();

    public IReadOnlyList<string> Messages => _messages;

    public bool Any => _messages.Count > 0;

    public void Add(string file, string problem) => _messages.Add($"{file}: {problem}");

    /// <summary>Adds a message that already names its file (such as a content error of a template).</summary>
    public void Add(string message) => _messages.Add(message);
}
