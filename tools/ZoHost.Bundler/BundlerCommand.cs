/*
 * Turns the argument array into one of two jobs and reports the outcome as an exit code. Run reads
 * the options left to right, checks that together they name exactly one job, then hands over to
 * PlayerPublisher.Publish or ContentBuilder.Build. Both return a list of fault messages, and an
 * empty list means success. Output goes to the two writers passed in, faults to stderr.
 */
namespace ZoHost.Bundler;

/// <summary>
/// The command line: <c>--content DIR --out DIR [--version X.Y.Z]</c> builds the packaged data
/// folder; <c>--content DIR --publish DIR [--name GAME]</c> makes a player folder to ship. Exit 0
/// when done, 1 for bad content or a failed publish (one line per fault on stderr), 2 for a bad
/// command line.
/// </summary>
public static class BundlerCommand
{
    public const string Usage = "usage: ZoHost.Bundler --content DIR --out DIR [--version X.Y.Z]\n" +
                                "       ZoHost.Bundler --content DIR --publish DIR [--name GAME] [--version X.Y.Z] [--player-project CSPROJ]";

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? content = null, output = null, version = null, publish = null, name = null, player = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Advances the loop's own i, so the loop skips the value it took. The next argument is
            // taken as it stands: "--out --version" sets output to "--version". At the end of the
            // array it gives null, as if the option were absent.
            string? Value() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                case "--content": content = Value(); break;
                case "--out": output = Value(); break;
                case "--version": version = Value(); break;
                case "--publish": publish = Value(); break;
                case "--name": name = Value(); break;
                case "--player-project": player = Value(); break;
                case "--help" or "-h": stdout.WriteLine(Usage); return 0;
                default:
                    stderr.WriteLine($"unknown option '{args[i]}'");
                    stderr.WriteLine(Usage);
                    return 2;
            }
        }
        // Equal emptiness means both or neither of --out and --publish were given, so both cases
        // print the usage: false == false, true == true.
        if (string.IsNullOrEmpty(content) || string.IsNullOrEmpty(output) == string.IsNullOrEmpty(publish)
            || (publish == null && (name != null || player != null)))
        {
            stderr.WriteLine(Usage);
            return 2;
        }
        if (publish != null)
        {
            if (OperatingSystem.IsWindows())
            {
                stderr.WriteLine("--publish makes a linux-x64 player folder; run it on Linux");
                return 2;
            }
            var publishFaults = PlayerPublisher.Publish(new PublishOptions(content, publish, version, name, player), stdout);
            foreach (var f in publishFaults) stderr.WriteLine(f);
            if (publishFaults.Count > 0) stderr.WriteLine($"{publishFaults.Count} fault(s); the player folder {publish} was not made");
            return publishFaults.Count > 0 ? 1 : 0;
        }

        // With publish null, the check above has already ensured that output is non-empty, hence
        // the "!".
        var faults = ContentBuilder.Build(new BuildOptions(content, output!, version));
        if (faults.Count > 0)
        {
            foreach (var f in faults) stderr.WriteLine(f);
            stderr.WriteLine($"{faults.Count} fault(s); nothing was written to {output}");
            return 1;
        }
        stdout.WriteLine($"built {Path.GetFullPath(content)} into {Path.GetFullPath(output!)}");
        return 0;
    }
}
