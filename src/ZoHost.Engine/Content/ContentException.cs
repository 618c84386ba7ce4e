namespace ZoHost.Engine;

/// <summary>Bad authored content: names the file, the place inside it and what is wrong.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string where, string problem)
        : base(where.Length == 0 ? $"{file}: {problem}" : $"{file}: {where}: {problem}")
    {
        File = file;
        Where = where;
        Problem = problem;
    }

    public string File { get; }
    public string Where { get; }
    public string Problem { get; }
}
