/*
 * Turns the arguments into BuildOptions, hands them to ContentBuilder and maps its list of faults
 * to an exit code, writing only to the two writers it is given.
 */
namespace ZoHost.Bundler;

/// <summary>
/// The command line: <c>--content DIR --out DIR [--version X.Y.Z]</c>. Exit 0 when built, 1 for
/// bad content (one line per fault on stderr), 2 for a bad command line.
/// </summary>
public static class BundlerCommand
{
    public const string Usage = "usage: ZoHost.Bundler --content DIR --out DIR [--version X.Y.Z]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? content = null, output = null, version = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Moves i on, so the loop does not take the value for an option. An option in last
            // place gets null, which leaves the version unset and makes the check below fail for
            // the two folders.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Value(); break;
                case "--out": output = Value(); break;
                case "--version": version = Value(); break;
                case "--help" or "-h": stdout.WriteLine(Usage); return 0;
                default:
                    stderr.WriteLine($"unknown option '{args[i]}'");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        // Catches both a folder option that was left out and one given an empty value.
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(output))
        {
            stderr.WriteLine(Usage);
            return 2;
        }

        var faults = ContentBuilder.Build(new BuildOptions(content, output, version));
        if (faults.Count > 0)
        {
            foreach (var f in faults) stderr.WriteLine(f);
            stderr.WriteLine($"{faults.Count} fault(s); nothing was written to {output}");
            return 1;
        }
        stdout.WriteLine($"built {Path.GetFullPath(content)} into {Path.GetFullPath(output)}");
        return 0;
    }
}
