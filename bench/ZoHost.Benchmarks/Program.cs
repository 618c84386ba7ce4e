using BenchmarkDotNet.Running;

// Benchmarks run in child processes, which inherit this one's environment: preloading LuaJIT
// there gives it room for compiled code (see tools/deps.sh), so runs do not fall into its
// slow mode by chance.
const string LuaJit = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";
var preload = Environment.GetEnvironmentVariable("LD_PRELOAD") ?? "";
if (File.Exists(LuaJit) && !preload.Contains(LuaJit))
    Environment.SetEnvironmentVariable("LD_PRELOAD", preload.Length == 0 ? LuaJit : preload + ":" + LuaJit);

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
