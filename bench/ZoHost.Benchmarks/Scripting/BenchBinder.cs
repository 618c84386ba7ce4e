using ZoHost.Scripting;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>Registration of the benchmarks' own classes, generated as the host's is.</summary>
[LuaBind(typeof(Tally))]
[LuaBind(typeof(PlainLever))]
[LuaBind(typeof(DirectLever), DirectMethods = ["Pull"])]
public static partial class BenchBinder
{
    public static partial void Bind(LuaState L);
}
