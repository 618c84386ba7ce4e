using ZoHost.Scripting;

namespace ZoHost.Benchmarks.Scripting;

/// <summary>Registration of the benchmarks' own classes, generated as the host's is.</summary>
[LuaBind(typeof(Tally))]
public static partial class BenchBinder
{
    public static partial void Bind(LuaState L);
}
