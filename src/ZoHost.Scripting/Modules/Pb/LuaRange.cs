namespace ZoHost.Scripting.Modules.Pb;

/// <summary>The optional i, j arguments of string.sub, applied to a byte count.</summary>
internal static class LuaRange
{
    /// <summary>The 0-based start and the count of bytes i..j (1-based, negative from the end).</summary>
    public static (int Start, int Count) Get(IntPtr L, int idx, int length)
    {
        long i = (long)Lua.OptNumber(L, idx, 1);
        long j = (long)Lua.OptNumber(L, idx + 1, -1);
        if (i < 0) i = Math.Max(length + i + 1, 1);
        else if (i == 0) i = 1;
        if (j < 0) j = length + j + 1;
        else if (j > length) j = length;
        return i > j ? (0, 0) : ((int)i - 1, (int)(j - i + 1));
    }
}
