using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ZoClient;
using ZoHost.Scripting;
using static ZoHost.Scripting.Interop.LuaApi;

namespace ZoHost.Benchmarks;

/// <summary>
/// Cutting a received chunk into packets and handing each to a real Lua "onServerMessage",
/// against the bare call of that function with the same (id, byte string) arguments through the
/// same script side. Each invocation hands over one chunk of <see cref="Packets"/> packets the way
/// a receive completion does, then cuts it. Figures are per packet. Two script sides, each in its
/// own group with its own baseline: the host's shipped adapter, and a lean one that encodes the
/// function name on every call (slower than the shipped one, which keeps it encoded), so a row is
/// only ever compared with the bare call through its own adapter.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class ProcessPacketBenchmarks
{
    private const int Packets = 60;

    [Params(16, 1024)]
    public int BodySize { get; set; }

    private LuaState _lua = null!;
    private LuaScriptCalls _calls = null!;
    private ScriptCalls _shipped = null!;
    private LogicRecvHandler _handler = null!;
    private byte[] _chunk = null!;
    private byte[] _body = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.DoString("received = 0\nfunction onServerMessage(id, body) received = received + #body end", "bench");
        _calls = new LuaScriptCalls(_lua);
        _shipped = new ZoHost.LuaScriptCalls(new LuaClient { luaState = _lua });
        _handler = new LogicRecvHandler();
        _body = new byte[BodySize];
        new Random(1).NextBytes(_body);
        var chunk = new MemoryStream();
        for (int i = 0; i < Packets; i++)
        {
            chunk.Write(BitConverter.GetBytes((short)(BodySize + 2)));
            chunk.Write(BitConverter.GetBytes((short)i));
            chunk.Write(_body);
        }
        _chunk = chunk.ToArray();

        ProcessPacket();
        if (Convert.ToDouble(_lua["received"]) != (double)BodySize * Packets)
            throw new InvalidOperationException("the Lua handler did not see every packet");
    }

    private const string Shipped = "shipped adapter", Lean = "lean adapter";

    [BenchmarkCategory(Lean)]
    [Benchmark(Baseline = true, OperationsPerInvoke = Packets)]
    public void BareCallLuaFunc()
    {
        for (int i = 0; i < Packets; i++) _calls.CallLuaFunc("onServerMessage", i, _body);
    }

    [BenchmarkCategory(Lean)]
    [Benchmark(OperationsPerInvoke = Packets)]
    public bool ProcessPacket()
    {
        _handler.GetLogicRecvBufQueue().PutChunk(_chunk);
        return _handler.ProcessPacket(0, _calls);
    }

    /// <summary>The bare call through the script host's own adapter, as the host ships it.</summary>
    [BenchmarkCategory(Shipped)]
    [Benchmark(Baseline = true, OperationsPerInvoke = Packets)]
    public void BareCallShippedAdapter()
    {
        for (int i = 0; i < Packets; i++) _shipped.CallLuaFunc("onServerMessage", i, _body);
    }

    /// <summary>Cutting and delivery through the script host's own adapter.</summary>
    [BenchmarkCategory(Shipped)]
    [Benchmark(OperationsPerInvoke = Packets)]
    public bool ProcessPacketShippedAdapter()
    {
        _handler.GetLogicRecvBufQueue().PutChunk(_chunk);
        return _handler.ProcessPacket(0, _shipped);
    }

    /// <summary>The hand-over alone (what a receive completion does, then taking the chunk), to tell its share.</summary>
    [BenchmarkCategory(Shipped)]
    [Benchmark(OperationsPerInvoke = Packets)]
    public void HandOverOnly()
    {
        var queue = _handler.GetLogicRecvBufQueue();
        queue.PutChunk(_chunk);
        queue.GetUsedBuf()!.SetUsedFlag(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
    }

    /// <summary>
    /// A lean script side: the global looked up and called straight on the VM stack, the body
    /// pushed as a Lua string from the chunk without a managed copy; the name is encoded anew on
    /// every call.
    /// </summary>
    private sealed class LuaScriptCalls : ScriptCalls
    {
        private readonly LuaState _lua;

        public LuaScriptCalls(LuaState lua) => _lua = lua;

        public override void CallLuaFunc(string funcName) => _lua.Call(funcName);

        public override void CallLuaFunc(string funcName, int number) => _lua.Call(funcName, number);

        public override void CallLuaFunc(string funcName, int number, ReadOnlySpan<byte> bytes)
        {
            var L = _lua.Handle;
            using var call = _lua.BeginCall();
            Lua.PushString(L, funcName);
            lua_rawget(L, LUA_GLOBALSINDEX);
            lua_pushnumber(L, number);
            Lua.PushBytes(L, bytes);
            _lua.PCall(call, 2, 0);
        }

        public override bool IsFunction(object? value) => false;

        public override bool IsSet(object? function) => false;

        public override void Call(object function) { }

        public override void Call(object function, string text) { }

        public override void Call(object function, byte[] bytes) { }

        public override void Release(object function) { }
    }
}
