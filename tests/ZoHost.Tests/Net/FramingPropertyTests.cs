using ZoClient;
using static ZoHost.Tests.Net.NetTestKit;

namespace ZoHost.Tests.Net;

/// <summary>
/// Random packet streams cut at random chunk boundaries, fed through the receive queue the way
/// receive completions feed it, interleaved with the main thread's cutting.
/// </summary>
public class FramingPropertyTests
{
    public static IEnumerable<object[]> Seeds() => Enumerable.Range(1, 30).Select(s => new object[] { s });

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_streams_are_delivered_exactly_with_each_length_error_reported_once(int seed)
    {
        var rng = new Random(seed);
        var calls = new RecordingScriptCalls();
        var handler = new LogicRecvHandler();
        var queue = handler.GetLogicRecvBufQueue();
        var expected = new List<(int Id, byte[]? Body)>();
        var chunks = new List<byte[]>();

        // Runs of valid packets; every run but possibly the last ends with a length error, after
        // which the rest of that chunk is lost, so the next run starts in a chunk of its own.
        int runs = rng.Next(1, 6);
        for (int r = 0; r < runs; r++)
        {
            var run = new MemoryStream();
            int count = rng.Next(0, 60);
            for (int i = 0; i < count; i++)
            {
                var id = (short)rng.Next(short.MinValue, short.MaxValue + 1);
                var body = RandomBody(rng);
                run.Write(Packet(id, body));
                expected.Add((id, body));
            }
            var runChunks = Cut(run.ToArray(), rng);
            if (r < runs - 1 || rng.Next(2) == 0)
            {
                var error = ErrorSegment(rng);
                expected.Add((LogicRecvHandler.LengthErrorId, null));
                if (runChunks.Count > 0 && runChunks[^1].Length + error.Length <= 65536 && rng.Next(2) == 0)
                    runChunks[^1] = Concat(runChunks[^1], error);
                else
                    runChunks.Add(error);
            }
            chunks.AddRange(runChunks);
        }

        int put = 0, cut = 0;
        while (cut < chunks.Count)
        {
            for (int i = rng.Next(0, 4); i > 0 && put < chunks.Count; i--) queue.PutChunk(chunks[put++]);
            for (int i = rng.Next(0, 3); i > 0 && cut < put; i--, cut++) Assert.True(handler.ProcessPacket(0, calls));
        }

        var got = calls.Messages();
        Assert.Equal(expected.Count, got.Count);
        for (int i = 0; i < got.Count; i++)
        {
            Assert.True(expected[i].Id == got[i].Id, $"seed {seed}: packet {i} has id {got[i].Id}, expected {expected[i].Id}");
            Assert.Equal(expected[i].Body, got[i].Body);
        }
        Assert.False(queue.HasWaitingBuf());
        Assert.Equal(0, handler.RemainingLength);
    }

    private static byte[] RandomBody(Random rng)
    {
        int size = rng.Next(20) switch
        {
            0 => 32765,
            1 => rng.Next(0, 32766),
            < 5 => 0,
            _ => rng.Next(0, 300),
        };
        var body = new byte[size];
        rng.NextBytes(body);
        return body;
    }

    private static List<byte[]> Cut(byte[] bytes, Random rng)
    {
        var chunks = new List<byte[]>();
        for (int at = 0; at < bytes.Length;)
        {
            int size = rng.Next(3) switch
            {
                0 => rng.Next(1, 9),
                1 => rng.Next(1, 4097),
                _ => rng.Next(1, 65537),
            };
            size = Math.Min(size, bytes.Length - at);
            chunks.Add(bytes[at..(at + size)]);
            at += size;
        }
        return chunks;
    }

    /// <summary>A length below 2 followed by enough bytes that it cannot pass for an incomplete packet.</summary>
    private static byte[] ErrorSegment(Random rng)
    {
        byte[][] lengths = [[0xFF, 0xFF], [0x01, 0x00], [0x00, 0x00], [0x00, 0x80], [(byte)rng.Next(256), (byte)rng.Next(0x80, 0x100)]];
        var filler = new byte[rng.Next(1, 21)];
        rng.NextBytes(filler);
        return Concat(lengths[rng.Next(lengths.Length)], filler);
    }
}
