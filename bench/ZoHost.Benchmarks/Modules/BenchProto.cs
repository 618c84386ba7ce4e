/*
 * Compiles a small proto3 schema into its binary descriptor set by running protoc in a temporary
 * directory.
 */
using System.Diagnostics;

namespace ZoHost.Benchmarks.Modules;

/// <summary>The message schema the pb benchmarks use, compiled with protoc (installed by tools/deps.sh).</summary>
public static class BenchProto
{
    /// <summary>
    /// The package, message and field names are repeated as strings in the benchmarks' messages, so
    /// a rename here has to be made there too.
    /// </summary>
    public const string Source = """
        syntax = "proto3";
        package bench;
        message Point { int32 x = 1; int32 y = 2; }
        message Player {
          string name = 1; int32 level = 2; int64 gold = 3; bool online = 4; double ratio = 5;
          Point pos = 6; repeated int32 scores = 7; repeated Point path = 8;
        }
        """;

    /// <summary>The serialized FileDescriptorSet of <see cref="Source"/>.</summary>
    public static byte[] DescriptorSet()
    {
        string dir = Directory.CreateTempSubdirectory("zohost-bench-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "bench.proto"), Source);
            string output = Path.Combine(dir, "bench.pb");
            // Process.Start throws if protoc cannot be found; a schema error shows up as a
            // non-zero exit code instead.
            using var p = Process.Start(new ProcessStartInfo("protoc", ["-I" + dir, "--descriptor_set_out=" + output, "bench.proto"]) { WorkingDirectory = dir })!;
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("protoc failed on the benchmark schema");
            // The bytes are in memory before the finally block deletes the directory.
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
