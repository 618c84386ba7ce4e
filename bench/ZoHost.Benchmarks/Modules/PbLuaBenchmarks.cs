/*
 * Times the pb module and struct.pack as Lua code reaches them. Setup opens the script modules,
 * hands the descriptor bytes over as a global, and runs a chunk that loads the schema and defines
 * three global functions. Each benchmark is one call from C# to such a function, so that entry
 * cost is included in every figure.
 */
using BenchmarkDotNet.Attributes;
using ZoHost.Scripting;
using ZoHost.Scripting.Modules;

namespace ZoHost.Benchmarks.Modules;

/// <summary>
/// pb.encode and pb.decode called from Lua on the message of <see cref="PbCodecBenchmarks"/>:
/// the codec plus the conversion between Lua tables and the codec's values.
/// </summary>
[MemoryDiagnoser]
public class PbLuaBenchmarks
{
    LuaState _lua = null!;
    LuaFunction _encode = null!, _decode = null!, _pack = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        ScriptModules.Open(_lua);
        // Has to be set before the chunk runs, because the chunk loads the schema from DESC and
        // asserts success.
        _lua["DESC"] = BenchProto.DescriptorSet();
        // The message table and its encoded bytes are locals captured by the functions, so
        // building them is not timed.
        _lua.DoString("""
            local pb = require('pb')
            assert(pb.load(DESC))
            local scores, path = {}, {}
            for i = 0, 19 do scores[#scores + 1] = i * 37 end
            for i = 0, 4 do path[#path + 1] = { x = i, y = -i } end
            local msg = { name = 'player-one', level = 42, gold = 123456789, online = true, ratio = 0.75,
                          pos = { x = 10, y = -20 }, scores = scores, path = path }
            local bytes = pb.encode('bench.Player', msg)
            function bench_encode() return pb.encode('bench.Player', msg) end
            function bench_decode() return pb.decode('bench.Player', bytes) end
            function bench_pack() return struct.pack('<i2dI4', -2, 0.5, 7) end
            """);
        _encode = _lua.GetFunction("bench_encode")!;
        _decode = _lua.GetFunction("bench_decode")!;
        _pack = _lua.GetFunction("bench_pack")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The function handles are released before the state they belong to.
        _encode.Dispose();
        _decode.Dispose();
        _pack.Dispose();
        _lua.Dispose();
    }

    [Benchmark]
    public void EncodeFromLua() => _encode.Call();

    [Benchmark]
    public void DecodeToLua() => _decode.Call();

    [Benchmark]
    public void StructPackFromLua() => _pack.Call();
}
