using BenchmarkDotNet.Attributes;

namespace ZoHost.Benchmarks.Assets;

/// <summary>
/// The start-up check of 1,000 persistent files against their files.txt ("path|md5|size", as
/// the content builder writes it), none damaged: reading and parsing the list and one stat per
/// file. The baseline is a stat of each of the same files and nothing else.
/// </summary>
[MemoryDiagnoser]
public class PersistentFileCheckBenchmarks
{
    private const int Count = 1000;

    private string _root = "";
    private string _list = "";
    private string[] _paths = Array.Empty<string>();

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("zohost-bench-check").FullName;
        var lines = new List<string>();
        var payload = new byte[2048];
        for (int i = 0; i < Count; i++)
        {
            var relative = $"data/folder{i % 10}/bundle{i:0000}";
            var path = Path.Combine(_root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            payload[0] = (byte)i;
            File.WriteAllBytes(path, payload);
            lines.Add($"{relative}|{Util.md5file(path)}|{payload.Length}");
        }
        _list = Path.Combine(_root, "files.txt");
        File.WriteAllText(_list, string.Join("\n", lines) + "\n");
        _paths = lines.Select(l => Path.Combine(_root, l[..l.IndexOf('|')])).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_root, true);

    [Benchmark(Description = "check of 1,000 files: list read, parsed, a stat each")]
    public int CheckPersistentFiles()
    {
        var (damaged, unsized) = PersistentFileCheck.Run(_root, FileList.Entries(File.ReadAllText(_list)));
        return damaged.Count + unsized.Count;
    }

    [Benchmark(Baseline = true, Description = "a stat of each of the 1,000 files")]
    public int StatEachFile()
    {
        int found = 0;
        foreach (var p in _paths)
            if (new FileInfo(p).Exists) found++;
        return found;
    }
}
