using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using ZoHost.Engine;

namespace ZoHost.Scripting.Interop;

/// <summary>
/// Loads LuaJIT and our shim into the process. .NET's loader opens libraries RTLD_LOCAL, which
/// would hide LuaJIT's symbols from the shim and from the Debian Lua modules, so both are
/// opened here with RTLD_GLOBAL and handed to the P/Invoke declarations through a resolver.
/// </summary>
internal static unsafe class LuaLibrary
{
    public const string LuaJitPackage = "libluajit-5.1-2";
    public const string ShimFileName = "libzohost_lua.so";

    private const int RTLD_NOW = 2;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly object Gate = new();
    private static IntPtr _luaJit, _shim;
    private static Exception? _failure;

    [DllImport("libc.so.6", EntryPoint = "dlopen")] private static extern IntPtr dlopen(byte* file, int mode);
    [DllImport("libc.so.6", EntryPoint = "dlerror")] private static extern byte* dlerror();
    [DllImport("libc.so.6", EntryPoint = "dlsym")] private static extern IntPtr dlsym(IntPtr handle, byte* name);

    public const string LuaJitFileName = "libluajit-5.1.so.2";

    /// <summary>Where a shipped player carries the Lua 5.1 C modules, relative to its own folder.</summary>
    public const string ShippedModuleFolder = "lua/5.1";

    /// <summary>The multiarch folder of the Debian Lua 5.1 C modules.</summary>
    public static string ModuleDirectory => "/usr/lib/" + MultiarchTriplet + "/lua/5.1";

    /// <summary>The system's LuaJIT, where Debian's package puts it.</summary>
    public static string SystemLuaJitFile => "/usr/lib/" + MultiarchTriplet + "/" + LuaJitFileName;

    private static string MultiarchTriplet => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        _ => "x86_64-linux-gnu",
    };

    // A shipped player carries its own copies beside itself (a machine without the Debian
    // packages can run it); those come first, then the system's.
    private static string LuaJitFile => Beside(LuaJitFileName) ?? SystemLuaJitFile;

    /// <summary>The path of the Lua C module <paramref name="file"/> ("socket/core.so"): beside the player first, else Debian's.</summary>
    public static string ModulePath(string file) => Beside(ShippedModuleFolder + "/" + file) ?? ModuleDirectory + "/" + file;

    private static string? Beside(string relative)
    {
        var p = Path.Combine(AppContext.BaseDirectory, relative);
        return File.Exists(p) ? p : null;
    }

    /// <summary>Loads both libraries once; throws the same clear error on every later try.</summary>
    public static void EnsureLoaded()
    {
        if (_shim != IntPtr.Zero) return;
        lock (Gate)
        {
            if (_shim != IntPtr.Zero) return;
            if (_failure != null) throw _failure;
            try
            {
                // Bind dlerror before anything can fail: its first, lazily bound call would
                // otherwise run the binder's own dl calls and clear the pending message.
                dlerror();
                var luaJit = OpenLuaJit(LuaJitFile);
                var shimPath = FindShim();
                var shim = Open(shimPath, out var shimError);
                if (shim == IntPtr.Zero)
                    throw new DllNotFoundException($"the Lua shim {shimPath} could not be loaded ({shimError}); rebuild ZoHost.Scripting, which compiles it with cc");
                _luaJit = luaJit;
                _shim = shim;
                fixed (byte* name = "luaL_newstate"u8)
                    if (CodeRoom.Check(dlsym(luaJit, name), LuaJitFile) is { } warning) EngineLog.Warning(warning);
            }
            catch (Exception e)
            {
                _failure = e;
                throw;
            }
        }
    }

    // Installed as the assembly loads: leaf imports are bound when a calling method is
    // compiled, which may come before any LuaState exists, so the libraries load on demand.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != LuaApi.Lib && name != LuaApi.Shim) return IntPtr.Zero;
        EnsureLoaded();
        return name == LuaApi.Lib ? _luaJit : _shim;
    }

    private static string FindShim()
    {
        var here = Path.GetDirectoryName(typeof(LuaLibrary).Assembly.Location);
        foreach (var dir in new[] { here, AppContext.BaseDirectory })
        {
            if (string.IsNullOrEmpty(dir)) continue;
            var p = Path.Combine(dir, ShimFileName);
            if (File.Exists(p)) return p;
        }
        return Path.Combine(here ?? AppContext.BaseDirectory, ShimFileName);
    }

    /// <summary>Opens LuaJIT from <paramref name="path"/> (or, failing that, by its soname); a clear error naming the package otherwise.</summary>
    internal static IntPtr OpenLuaJit(string path)
    {
        var h = Open(path, out var error);
        // The multiarch path first; then the soname, wherever the system linker finds it.
        if (h == IntPtr.Zero && path == LuaJitFile) h = Open(LuaJitFileName, out _);
        return h != IntPtr.Zero ? h : throw new DllNotFoundException(
            $"LuaJIT could not be loaded from {path} ({error}). Install the Debian package {LuaJitPackage} (apt-get install {LuaJitPackage}).");
    }

    private static readonly Dictionary<string, IntPtr> Modules = new();

    /// <summary>
    /// The address of <paramref name="entry"/> in the Lua 5.1 module <paramref name="file"/>
    /// (found by <see cref="ModulePath"/>), opened once per process.
    /// </summary>
    public static IntPtr ModuleEntry(string file, string entry, string package) => ModuleEntryAt(ModulePath(file), entry, package);

    internal static IntPtr ModuleEntryAt(string path, string entry, string package)
    {
        // A module resolves its lua_* symbols against the LuaJIT opened globally, so that comes first.
        EnsureLoaded();
        IntPtr h;
        lock (Modules)
        {
            if (!Modules.TryGetValue(path, out h))
            {
                h = Open(path, out var error);
                if (h == IntPtr.Zero)
                    throw new DllNotFoundException($"the Lua module {path} could not be loaded ({error}). Install the Debian package {package} (apt-get install {package}).");
                Modules[path] = h;
            }
        }
        var f = Symbol(h, entry);
        return f != IntPtr.Zero ? f : throw new EntryPointNotFoundException($"{path} has no {entry}");
    }

    /// <summary>Opens a library with global symbols; null handle and the loader's message on failure.</summary>
    public static IntPtr Open(string path, out string error)
    {
        var bytes = NulTerminated(path);
        dlerror(); // bound (and any stale message cleared) before the call whose error we want
        IntPtr h;
        fixed (byte* p = bytes) h = dlopen(p, RTLD_NOW | RTLD_GLOBAL);
        error = h == IntPtr.Zero ? LastError() : "";
        return h;
    }

    /// <summary>A symbol of an opened library, or zero.</summary>
    public static IntPtr Symbol(IntPtr handle, string name)
    {
        var bytes = NulTerminated(name);
        fixed (byte* p = bytes) return dlsym(handle, p);
    }

    private static string LastError()
    {
        var e = dlerror();
        return e == null ? "unknown error" : Marshal.PtrToStringUTF8((IntPtr)e) ?? "unknown error";
    }

    private static byte[] NulTerminated(string s)
    {
        var b = new byte[System.Text.Encoding.UTF8.GetByteCount(s) + 1];
        System.Text.Encoding.UTF8.GetBytes(s, b);
        return b;
    }
}
