/*
 * Checks how much unmapped address space is counted within 2 GB either side of a code address,
 * given the text of a memory map, and when a shortage produces a warning. The maps are built as
 * strings around a fixed address, so the results do not depend on the process running the tests.
 */
using ZoHost.Scripting.Interop;

namespace ZoHost.Scripting.Tests;

public class CodeRoomTests
{
    private const ulong Code = 0x7f00_0000_0000;
    private const long Gb = 1L << 30, Mb = 1L << 20;

    private static string Map(ulong from, ulong to, string rest = "---p 00000000 00:00 0") => $"{from:x}-{to:x} {rest}";

    /// <summary>
    /// In the third row each mapping is clipped to 1 GB inside the 4 GB window, leaving 4 - 1 - 1 =
    /// 2 GB.
    /// </summary>
    public static TheoryData<string, long> Layouts => new()
    {
        { "", 4 * Gb },
        // The library's own pages and a reservation that covers everything below it.
        { Map(Code, Code + 0x100000, "r-xp 00008000 fe:00 1 /usr/lib/libluajit.so") + "\n" + Map(Code - 3 * (ulong)Gb, Code), 2 * Gb - Mb },
        // Mappings straddling either end count only inside the reach.
        { Map(Code - 3 * (ulong)Gb, Code - (ulong)Gb) + "\n" + Map(Code + (ulong)Gb, Code + 5 * (ulong)Gb), 2 * Gb },
        // The whole reach taken but for 16 MB; unreadable lines are skipped.
        { Map(Code - 2 * (ulong)Gb, Code + 2 * (ulong)Gb - 16 * (ulong)Mb) + "\nnot a mapping\n", 16 * Mb },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Free_room_counts_what_is_unmapped_within_two_gigabytes(string maps, long expected)
    {
        Assert.Equal(expected, CodeRoom.FreeNear(Code, maps));
    }

    [Fact]
    public void The_reach_ends_at_the_top_of_user_space()
    {
        // Above the address 256 MB less one 4 KB page remains, so the total is 2 GB + 0xFFFF000
        // rather than 4 GB.
        Assert.Equal(0x7FFF_FFFF_F000 - (0x7FFF_F000_0000 - 2 * (ulong)Gb), (ulong)CodeRoom.FreeNear(0x7FFF_F000_0000, ""));
    }

    [Fact]
    public void Too_little_room_is_reported_with_the_way_out()
    {
        // The threshold is inclusive: exactly Enough gives no warning.
        Assert.Null(CodeRoom.Warning(CodeRoom.Enough, "/usr/lib/libluajit.so"));
        var warning = CodeRoom.Warning(16 * Mb, "/usr/lib/libluajit.so");
        Assert.Contains("only 16 MB free", warning);
        Assert.Contains("LD_PRELOAD=/usr/lib/libluajit.so", warning);
    }
}
