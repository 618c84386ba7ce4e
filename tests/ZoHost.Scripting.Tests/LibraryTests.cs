/*
 * Checks that failing to load a native library gives a message a user can act on, with the path
 * tried and the package to install.
 */
using ZoHost.Scripting.Interop;

namespace ZoHost.Scripting.Tests;

public class LibraryTests
{
    [Fact]
    public void MissingLuaJitNamesTheFileTheLoaderErrorAndThePackage()
    {
        var e = Assert.Throws<DllNotFoundException>(() => LuaLibrary.OpenLuaJit("/nonexistent/libluajit-5.1.so.2"));
        Assert.Contains("/nonexistent/libluajit-5.1.so.2", e.Message);
        Assert.Contains("No such file", e.Message);
        Assert.Contains("apt-get install libluajit-5.1-2", e.Message);
    }

    [Fact]
    public void MissingModuleNamesThePackage()
    {
        var e = Assert.Throws<DllNotFoundException>(() => LuaLibrary.ModuleEntryAt("/nonexistent/lpeg.so", "luaopen_lpeg", "lua-lpeg"));
        Assert.Contains("apt-get install lua-lpeg", e.Message);
        // Here the file is found and the symbol is not, which is a different exception; the test
        // therefore needs lpeg installed.
        Assert.Throws<EntryPointNotFoundException>(() => LuaLibrary.ModuleEntry("lpeg.so", "luaopen_nothing", "lua-lpeg"));
    }
}
