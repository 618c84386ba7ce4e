using System.Globalization;

namespace ZoHost.Scripting.Interop;

/// <summary>
/// Whether LuaJIT has room for the code it compiles. On x86-64 that code must lie within 2 GB
/// of LuaJIT's own; a library loaded late can find that reach filled by the .NET runtime's
/// address-space reservations, and LuaJIT then tries to map memory again on every trace it
/// starts, so scripts run many times slower. Preloading the library (LD_PRELOAD, as ./run and
/// ./test do) puts it at the top of the address space, with free room above it.
/// </summary>
internal static class CodeRoom
{
    public const long Reach = 2L << 30;

    /// <summary>Below this much free space in reach, a warning says what to do.</summary>
    public const long Enough = 64L << 20;

    private const ulong LowestMappable = 0x10000, HighestUser = 0x7FFF_FFFF_F000;

    /// <summary>
    /// The bytes not mapped within <see cref="Reach"/> of <paramref name="code"/>, given the
    /// process's memory map in the form of /proc/self/maps.
    /// </summary>
    public static long FreeNear(ulong code, string maps)
    {
        ulong lo = code > (ulong)Reach + LowestMappable ? code - (ulong)Reach : LowestMappable;
        ulong hi = Math.Min(code + (ulong)Reach, HighestUser);
        long free = (long)(hi - lo);
        foreach (var line in maps.Split('\n'))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, null, out var a) ||
                !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, null, out var b)) continue;
            ulong from = Math.Max(a, lo), to = Math.Min(b, hi);
            if (from < to) free -= (long)(to - from);
        }
        return free;
    }

    /// <summary>The warning for <paramref name="free"/> bytes in reach, or null when that is enough.</summary>
    public static string? Warning(long free, string library) => free >= Enough ? null :
        $"LuaJIT ({library}) has only {free >> 20} MB free within 2 GB of itself for the code it compiles; " +
        $"scripts may run many times slower. Start the host with LD_PRELOAD={library} (./run and ./test do).";

    /// <summary>Checks the running process for the library whose code is at <paramref name="code"/>.</summary>
    public static string? Check(IntPtr code, string library)
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess || code == IntPtr.Zero) return null;
        string maps;
        try { maps = File.ReadAllText("/proc/self/maps"); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        return Warning(FreeNear((ulong)code, maps), library);
    }
}
