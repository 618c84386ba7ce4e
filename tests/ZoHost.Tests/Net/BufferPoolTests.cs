/*
 * Tests the network buffers and the three pools that hand them out. A pool decides by a buffer's
 * flag whether it may be given out again: the used flag for receive and logic buffers, the empty
 * flag for send buffers. The tests set these flags by hand, playing the part of the socket code,
 * and check reuse, growth, delivery order and clearing.
 */
using ZoClient;

namespace ZoHost.Tests.Net;

public class BufferPoolTests
{
    [Fact]
    public void The_receive_pool_has_nothing_to_give_while_its_buffer_is_owned()
    {
        var pool = new SocketRecvBufQueue();
        var buf = pool.GetRecvBuf()!;
        buf.SetUsedFlag(true);
        Assert.Null(pool.GetRecvBuf());
        buf.SetUsedFlag(false);
        Assert.Same(buf, pool.GetRecvBuf());
        Assert.Equal(1u, pool.GetBuffNum());
    }

    [Fact]
    public void The_send_pool_grows_when_every_buffer_is_sending_and_hands_out_in_turn()
    {
        var pool = new SendBufferQueue(1);
        var first = pool.GetBuf();
        first.SetEmptyFlag(false);
        var second = pool.GetBuf();
        Assert.NotSame(first, second);
        Assert.Equal(2u, pool.GetBuffNum());
        // Both buffers are free from here on, since second was never marked as sending. The turn
        // passes from second back to first and then to second again, without growth.
        first.SetEmptyFlag(true);
        Assert.Same(first, pool.GetBuf());
        Assert.Same(second, pool.GetBuf());
        Assert.Equal(2u, pool.GetBuffNum());
    }

    /// <summary>
    /// The buffer holds 10 bytes. Adding 4 and -5 leaves 4, and 4 plus 100 stops at 10, which
    /// counts as finished.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4 }, 4, false)]
    [InlineData(new[] { 4, -5 }, 4, false)]
    [InlineData(new[] { 4, 6 }, 10, true)]
    [InlineData(new[] { 4, 100 }, 10, true)]
    public void Transfer_counts_ignore_negatives_and_stop_at_the_length(int[] adds, int count, bool finished)
    {
        var buf = new SocketSendBuf();
        buf.GetMemoryStream().Write(new byte[10]);
        foreach (var a in adds) buf.AddTransferByteNum(a);
        Assert.Equal(count, buf.GetTransferByteNum());
        Assert.Equal(finished, buf.IsFinished());
    }

    [Fact]
    public void Cleared_buffers_are_empty_zeroed_and_free()
    {
        var send = new SocketSendBuf();
        send.GetMemoryStream().Write([1, 2, 3]);
        send.SetEmptyFlag(false);
        send.AddTransferByteNum(2);
        send.Clear();
        Assert.Equal(0, send.GetMemoryStream().Length);
        Assert.Equal(0, send.GetMemoryStream().Position);
        // Length 0 alone would not show that old bytes were wiped, so the backing array is
        // inspected.
        Assert.All(send.GetMemoryStream().GetBuffer().Take(3), b => Assert.Equal(0, b));
        Assert.True(send.GetEmptyFlag());
        Assert.Equal(0, send.GetTransferByteNum());

        var recv = new SocketRecvBuf();
        recv.GetMemoryStream().Write([4, 5]);
        recv.SetUsedFlag(true);
        recv.Clear();
        Assert.Equal(0, recv.GetMemoryStream().Length);
        Assert.All(recv.GetMemoryStream().GetBuffer().Take(2), b => Assert.Equal(0, b));
        Assert.False(recv.GetUsedFlag());
    }

    [Fact]
    public void The_logic_queue_delivers_by_arrival_number_and_grows_when_full()
    {
        var queue = new LogicRecvBufQueue(2);
        var a = queue.GetEmptyBuf();
        var b = queue.GetEmptyBuf(); // both still free until marked filled: the first free one is reused
        Assert.Same(a, b);
        b.GetMemoryStream().WriteByte(1);
        b.SetUsedFlag(true);
        var c = queue.GetEmptyBuf();
        c.SetUsedFlag(true);
        // Both initial buffers are marked used by now, so this request adds a third.
        var d = queue.GetEmptyBuf();
        d.SetUsedFlag(true);
        Assert.Equal(3u, queue.GetBuffNum());

        // Numbers 1, 2, 3 were handed out; number 0 never arrived, so nothing can be delivered.
        Assert.Null(queue.GetUsedBuf());
        // Clear also restarts the numbering; otherwise the chunks put next would still wait behind
        // the missing number 0.
        queue.Clear();
        Assert.False(queue.HasWaitingBuf());
        queue.PutChunk([1]);
        queue.PutChunk([2]);
        Assert.Equal(1, queue.GetUsedBuf()!.GetMemoryStream().ReadByte());
    }
}
