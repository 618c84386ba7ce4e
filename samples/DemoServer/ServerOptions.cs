/*
 * Turns the command line into an immutable set of options, or into one error text for the first
 * thing found wrong. Parse walks the arguments in pairs of name and value and copies the record
 * with each accepted value, so a repeated option keeps its last value.
 */
using System.Globalization;

namespace ZoHost.DemoServer;

/// <summary>The command line: <c>--tcp-port N --http-port N</c> (0 = a free port) and the tunables.</summary>
public sealed record ServerOptions
{
    public const string Usage =
        "usage: DemoServer --tcp-port N --http-port N [--rooms N] [--room-capacity N] [--push-seconds S] [--idle-seconds S]";

    public int TcpPort { get; init; }
    public int HttpPort { get; init; }
    public int Rooms { get; init; } = 2000;
    public int RoomCapacity { get; init; } = 100;
    public double PushSeconds { get; init; } = 5;

    /// <summary>A client that sends nothing for this long is taken for gone and disconnected.</summary>
    public double IdleSeconds { get; init; } = 120;

    /// <summary>The options, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static ServerOptions? Parse(string[] args, out string? error)
    {
        var o = new ServerOptions();
        bool tcp = false, http = false;
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return null;
            }
            // Steps over the value, so the loop's own increment lands on the next name.
            string value = args[++i];
            bool isNumber = double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double n);
            // Whole numbers from 0 up to int.MaxValue are kept and all else becomes -1, which
            // fails each range test below. "1e3" gives 1000, while "2.5", "-1" and "abc" give -1.
            int whole = isNumber && n == Math.Floor(n) && n >= 0 && n <= int.MaxValue ? (int)n : -1;
            switch (name)
            {
                case "--tcp-port" when whole is >= 0 and <= 65535: o = o with { TcpPort = whole }; tcp = true; break;
                case "--http-port" when whole is >= 0 and <= 65535: o = o with { HttpPort = whole }; http = true; break;
                case "--rooms" when whole >= 1: o = o with { Rooms = whole }; break;
                case "--room-capacity" when whole >= 1: o = o with { RoomCapacity = whole }; break;
                case "--push-seconds" when isNumber && n > 0: o = o with { PushSeconds = n }; break;
                case "--idle-seconds" when isNumber && n > 0: o = o with { IdleSeconds = n }; break;
                // Reached only when the guard of the matching case above failed, so the name is
                // known and its value is at fault. It must stay below those cases.
                case "--tcp-port" or "--http-port" or "--rooms" or "--room-capacity" or "--push-seconds" or "--idle-seconds":
                    error = $"{name} {value}: not a valid value";
                    return null;
                default:
                    error = $"unknown option '{name}'";
                    return null;
            }
        }
        // The flags are needed because 0 is both a valid port and the default, so the value cannot
        // show whether the option was given.
        if (!tcp || !http)
        {
            error = "--tcp-port and --http-port are required (0 picks a free port)";
            return null;
        }
        return o;
    }
}
