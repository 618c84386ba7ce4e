using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using ZoHost.Scripting.Modules.Pb;

namespace ZoHost.Benchmarks.Modules;

/// <summary>Encoding and decoding a typical game message (scalars, a nested message, a packed list).</summary>
[MemoryDiagnoser]
public class PbCodecBenchmarks
{
    const string Proto = """
        syntax = "proto3";
        package bench;
        message Point { int32 x = 1; int32 y = 2; }
        message Player {
          string name = 1; int32 level = 2; int64 gold = 3; bool online = 4; double ratio = 5;
          Point pos = 6; repeated int32 scores = 7; repeated Point path = 8;
        }
        """;

    ProtoSchema _schema = null!;
    Dictionary<object, object?> _message = null!;
    byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        string dir = Directory.CreateTempSubdirectory("zohost-bench-").FullName;
        File.WriteAllText(Path.Combine(dir, "bench.proto"), Proto);
        using (var p = Process.Start(new ProcessStartInfo("protoc", ["-I" + dir, "--descriptor_set_out=" + Path.Combine(dir, "b.pb"), "bench.proto"]) { WorkingDirectory = dir })!)
            p.WaitForExit();
        _schema = new ProtoSchema();
        _schema.Load(File.ReadAllBytes(Path.Combine(dir, "b.pb")));
        Directory.Delete(dir, true);
        _message = new()
        {
            ["name"] = "player-one"u8.ToArray(), ["level"] = 42.0, ["gold"] = 123456789.0, ["online"] = true, ["ratio"] = 0.75,
            ["pos"] = new Dictionary<object, object?> { ["x"] = 10.0, ["y"] = -20.0 },
            ["scores"] = Enumerable.Range(0, 20).Select(i => (object?)(double)(i * 37)).ToList(),
            ["path"] = Enumerable.Range(0, 5).Select(i => (object?)new Dictionary<object, object?> { ["x"] = (double)i, ["y"] = (double)-i }).ToList(),
        };
        _bytes = _schema.Encode("bench.Player", _message);
    }

    [Benchmark]
    public byte[] Encode() => _schema.Encode("bench.Player", _message);

    [Benchmark]
    public Dictionary<object, object?> Decode() => _schema.Decode("bench.Player", _bytes);
}
