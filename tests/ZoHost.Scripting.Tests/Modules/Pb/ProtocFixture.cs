/*
 * Writes two schemas to a temporary folder and runs protoc there, once in the constructor for the
 * descriptor set and once for each Encode or Decode call. All of them go through Run, which feeds
 * bytes to standard input and returns what arrives on standard output. The folder has to exist for
 * every call, so encoding and decoding work only until Dispose deletes it.
 */
using System.Diagnostics;

namespace ZoHost.Scripting.Tests.Modules.Pb;

/// <summary>
/// Compiles the test schemas with the reference protocol compiler (Debian protobuf-compiler,
/// installed by tools/deps.sh) and uses it to encode and decode text-format messages, so the
/// codec is checked against an implementation other than its own.
/// </summary>
public sealed class ProtocFixture : IDisposable
{
    /// <summary>
    /// PlayerLite declares only field 2 of Player, so Player bytes read as PlayerLite carry the
    /// other set fields as unknown ones. The loose field opts out of packing, which proto3
    /// otherwise applies to repeated numbers.
    /// </summary>
    public const string GameProto = """
        syntax = "proto3";
        package game;

        enum Color { RED = 0; GREEN = 1; BLUE = 2; }

        message Point { int32 x = 1; int32 y = 2; }

        message Player {
          string name = 1;
          int32 level = 2;
          int64 gold = 3;
          uint64 id = 4;
          uint32 flags = 5;
          sint32 delta = 6;
          sint64 big_delta = 7;
          fixed32 f32 = 8;
          fixed64 f64 = 9;
          sfixed32 sf32 = 10;
          sfixed64 sf64 = 11;
          bool online = 12;
          float speed = 13;
          double ratio = 14;
          bytes blob = 15;
          Color color = 16;
          Point pos = 17;
          repeated int32 scores = 18;
          repeated Point path = 19;
          repeated string tags = 20;
          repeated Color palette = 21;
          map<string, int32> stats = 22;
          map<int32, Point> marks = 23;
          optional int32 maybe = 24;
          oneof choice { string text = 25; int32 code = 26; }
          repeated int32 loose = 27 [packed = false];
          Inner inner = 28;
          repeated sint64 deltas = 29;
          repeated double weights = 30;

          message Inner {
            enum Kind { A = 0; B = 1; }
            Kind kind = 1;
            Point where = 2;
          }
        }

        message PlayerLite { int32 level = 2; }

        message Tree { int32 value = 1; repeated Tree children = 2; }
        """;

    /// <summary>
    /// The import lets protoc resolve game types as well when legacy.proto is the only file named
    /// on its command line.
    /// </summary>
    public const string LegacyProto = """
        syntax = "proto2";
        package legacy;
        import "game.proto";

        message Item {
          required int32 id = 1;
          optional string name = 2 [default = "none"];
          repeated int32 counts = 3;
          repeated int32 packed_counts = 4 [packed = true];
          optional game.Color color = 5;
          optional Item child = 6;
        }
        """;

    readonly string _dir = Directory.CreateTempSubdirectory("zohost-pb-").FullName;

    public ProtocFixture()
    {
        File.WriteAllText(Path.Combine(_dir, "game.proto"), GameProto);
        File.WriteAllText(Path.Combine(_dir, "legacy.proto"), LegacyProto);
        string output = Path.Combine(_dir, "all.pb");
        // Without --include_imports the set would describe legacy.proto alone. The result goes to
        // a file, so the returned standard output is ignored.
        Run(["--include_imports", $"--descriptor_set_out={output}", "legacy.proto"], []);
        DescriptorSet = File.ReadAllBytes(output);
    }

    /// <summary>The FileDescriptorSet of both files.</summary>
    public byte[] DescriptorSet { get; }

    /// <summary>The wire bytes of a message written in text format.</summary>
    public byte[] Encode(string type, string text) =>
        Run([$"--encode={type}", "legacy.proto"], System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The text format of wire bytes.</summary>
    public string Decode(string type, byte[] data) =>
        System.Text.Encoding.UTF8.GetString(Run([$"--decode={type}", "legacy.proto"], data));

    /// <summary>
    /// Throws InvalidOperationException both when protoc cannot be started and when it exits with a
    /// code other than zero.
    /// </summary>
    byte[] Run(string[] args, byte[] input)
    {
        var start = new ProcessStartInfo("protoc")
        {
            WorkingDirectory = _dir,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Together with the working directory this makes the bare schema names, and the import
        // between them, resolve inside the temporary folder.
        start.ArgumentList.Add("-I.");
        foreach (var a in args) start.ArgumentList.Add(a);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("protoc not found: install the Debian package protobuf-compiler (tools/deps.sh does)", e);
        }
        using (process)
        {
            // Error output is drained in the background, so protoc cannot stall on a full error
            // pipe while this thread is busy with the other two streams.
            var stderr = process.StandardError.ReadToEndAsync();
            // Leaving the using closes the pipe, which marks the end of input; protoc would
            // otherwise keep waiting for more and the copy below would not finish.
            using (var stdin = process.StandardInput.BaseStream) stdin.Write(input);
            using var stdout = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(stdout);
            process.WaitForExit();
            if (process.ExitCode != 0) throw new InvalidOperationException($"protoc {string.Join(' ', args)} failed: {stderr.Result}");
            return stdout.ToArray();
        }
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
