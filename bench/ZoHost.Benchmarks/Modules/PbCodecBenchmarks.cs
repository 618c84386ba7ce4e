/*
 * Times ProtoSchema alone, with no Lua involved. Setup loads the compiled schema, builds one
 * bench.Player message from dictionaries and lists, and encodes it once; those bytes are the input
 * of Decode, so both benchmarks work on the same data.
 */
using BenchmarkDotNet.Attributes;
using ZoHost.Scripting.Modules.Pb;

namespace ZoHost.Benchmarks.Modules;

/// <summary>Encoding and decoding a typical game message (scalars, a nested message, a packed list).</summary>
[MemoryDiagnoser]
public class PbCodecBenchmarks
{
    ProtoSchema _schema = null!;
    Dictionary<object, object?> _message = null!;
    byte[] _bytes = null!;

    [GlobalSetup]
    public void Setup()
    {
        _schema = new ProtoSchema();
        _schema.Load(BenchProto.DescriptorSet());
        // Numbers are doubles even for integer fields, and the name is UTF-8 bytes. The scores run
        // from 0 to 19 * 37 = 703.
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
