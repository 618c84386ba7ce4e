using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Scripting.Modules.Pb;

/// <summary>
/// The "pb.io" Lua library: whole-file byte reads and writes for descriptor sets and messages.
/// <list type="bullet">
/// <item><c>io.read([path])</c> → the bytes of the file (standard input without a path) | nil, message.</item>
/// <item><c>io.write(...)</c> → true — writes the strings to standard output.</item>
/// <item><c>io.dump(path, data)</c> → true | nil, message — writes data as the whole file.</item>
/// </list>
/// </summary>
public static unsafe class PbIoModule
{
    public static int luaopen_pb_io(IntPtr L)
    {
        lua_createtable(L, 0, 3);
        ModuleTable.SetFunction(L, "read", &Read);
        ModuleTable.SetFunction(L, "write", &Write);
        ModuleTable.SetFunction(L, "dump", &Dump);
        return 1;
    }

    static int Read(IntPtr L)
    {
        string? path = Lua.OptString(L, 1, null);
        try
        {
            if (path is null)
            {
                using var stdin = Console.OpenStandardInput();
                using var buffer = new MemoryStream();
                stdin.CopyTo(buffer);
                Lua.PushBytes(L, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
            }
            else
            {
                Lua.PushBytes(L, File.ReadAllBytes(path));
            }
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failure(L, $"cannot read '{path ?? "stdin"}': {e.Message}");
        }
    }

    static int Write(IntPtr L)
    {
        using var stdout = Console.OpenStandardOutput();
        for (int i = 1; i <= lua_gettop(L); i++) stdout.Write(Lua.CheckBytes(L, i));
        lua_pushboolean(L, 1);
        return 1;
    }

    static int Dump(IntPtr L)
    {
        string path = Lua.CheckString(L, 1);
        byte[] data = Lua.CheckBytes(L, 2);
        try
        {
            File.WriteAllBytes(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failure(L, $"cannot write '{path}': {e.Message}");
        }
        lua_pushboolean(L, 1);
        return 1;
    }

    static int Failure(IntPtr L, string message)
    {
        lua_pushnil(L);
        Lua.PushString(L, message);
        return 2;
    }
}
