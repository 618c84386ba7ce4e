/*
 * Turns the command line into the load's settings. Parse starts from the record's defaults and
 * replaces one property per flag and value pair; an unknown flag or a value that is not a positive
 * number gives null, on which Program prints Usage and exits with 2.
 */
using System.Globalization;

namespace ZoHost.DemoServerLoad;

/// <summary>The load's shape: players, room size, how long, how often each one chats.</summary>
public sealed record LoadOptions(int Clients = 500, int RoomSize = 10, double Seconds = 300, double ChatsPerSecond = 1)
{
    public const string Usage = "usage: ZoHost.DemoServerLoad [--clients N] [--room-size N] [--seconds S] [--chats-per-second R]";

    public static LoadOptions? Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (!double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v <= 0) return null;
            o = args[i] switch
            {
                "--clients" => o with { Clients = (int)v },
                "--room-size" => o with { RoomSize = (int)v },
                "--seconds" => o with { Seconds = v },
                "--chats-per-second" => o with { ChatsPerSecond = v },
                _ => null,
            };
            if (o == null) return null;
        }
        // The loop never reaches a last flag that has no value, so an odd count is turned down
        // here.
        return args.Length % 2 == 0 ? o : null;
    }
}
