using System.Runtime.InteropServices;

namespace ZoHost.Player.Tests;

/// <summary>Signals for child processes (.NET can only kill outright).</summary>
internal static partial class Posix
{
    public const int SIGHUP = 1;
    public const int SIGINT = 2;
    public const int SIGKILL = 9;
    public const int SIGTERM = 15;

    [LibraryImport("libc", EntryPoint = "kill")]
    public static partial int Kill(int pid, int signal);
}
