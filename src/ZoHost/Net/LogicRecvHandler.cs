using System.Buffers.Binary;

namespace ZoClient;

/// <summary>
/// Cuts received chunks into packets on the main thread and hands each to the scripts'
/// "onServerMessage". Wire format: 16-bit little-endian length L (message id + body), 16-bit
/// little-endian message id, L − 2 body bytes. An incomplete tail waits for the next chunk.
/// </summary>
public class LogicRecvHandler
{
    public const int LengthErrorId = -9999;
    private const string ServerMessageFunction = "onServerMessage";

    private LogicRecvBufQueue m_LogicRecvBufQueue;
    private MemoryStream m_LogicRemainingBuf = new();

    public LogicRecvHandler()
    {
        m_LogicRecvBufQueue = new LogicRecvBufQueue(TNetConfig.DEFAULT_LOGIC_RECV_QUEUE_SIZE);
    }

    public LogicRecvBufQueue GetLogicRecvBufQueue() => m_LogicRecvBufQueue;

    /// <summary>Bytes carried over from the previous chunk.</summary>
    internal long RemainingLength => m_LogicRemainingBuf.Length;

    /// <summary>
    /// Cuts the next chunk and delivers its complete packets in order to <paramref name="scripts"/>
    /// (skipped when there is none); <paramref name="serverMsgIndex"/> is unused.
    /// </summary>
    public bool ProcessPacket(byte serverMsgIndex, ScriptCalls? scripts)
    {
        var queue = m_LogicRecvBufQueue;
        if (queue == null) return false;
        var chunk = queue.GetUsedBuf();
        if (chunk == null) return true;
        var stream = chunk.GetMemoryStream();
        if (stream == null) return false;

        var carry = m_LogicRemainingBuf;
        if (carry.Length > 0)
        {
            // Put the carried bytes in front of the chunk: move the chunk up by their length and
            // copy them into the gap, then empty the carry-over.
            int tail = (int)carry.Length, received = (int)stream.Length;
            stream.SetLength(tail + received);
            var storage = stream.GetBuffer();
            Buffer.BlockCopy(storage, 0, storage, tail, received);
            Buffer.BlockCopy(carry.GetBuffer(), 0, storage, 0, tail);
            stream.Position = 0;
            Array.Clear(carry.GetBuffer(), 0, tail);
            carry.SetLength(0);
        }

        // The fields are read straight from the chunk's storage: a reader made per chunk would be
        // the only allocation on this path.
        var data = stream.GetBuffer();
        int n = (int)stream.Length, offset = 0;
        while (n - offset >= 2)
        {
            int remaining = n - offset;
            int length = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(offset));
            if (remaining < length + 2)
            {
                carry.Write(data, offset, remaining);
                chunk.SetUsedFlag(false);
                return true;
            }
            if (length <= 1)
            {
                // The stream has lost its framing; nothing after this point can be trusted.
                chunk.SetUsedFlag(false);
                Deliver(scripts, LengthErrorId, null, 0, 0);
                return true;
            }
            int id = BinaryPrimitives.ReadInt16LittleEndian(data.AsSpan(offset + 2));
            Deliver(scripts, id, data, offset + 4, length - 2);
            if (m_LogicRecvBufQueue != queue) return true; // the scripts disconnected
            offset += length + 2;
        }
        if (n - offset == 1) carry.Write(data, offset, 1);
        chunk.SetUsedFlag(false);
        return true;
    }

    private static void Deliver(ScriptCalls? calls, int id, byte[]? data, int start, int count)
    {
        if (calls == null) return;
        try
        {
            if (data == null) calls.CallLuaFunc(ServerMessageFunction, id);
            else calls.CallLuaFunc(ServerMessageFunction, id, new ReadOnlySpan<byte>(data, start, count));
        }
        catch (Exception e)
        {
            // A failing message handler must not hold up the packets behind it. The game's tools
            // read this failure from the standard output as well as from the log.
            Console.WriteLine(e.ToString());
            NetLog.ScriptFailure(ServerMessageFunction, e);
        }
    }

    /// <summary>Starts over with a fresh queue and no carried bytes (main thread, transport closed).</summary>
    public void Clear()
    {
        m_LogicRecvBufQueue.Clear();
        m_LogicRecvBufQueue = new LogicRecvBufQueue(TNetConfig.DEFAULT_LOGIC_RECV_QUEUE_SIZE);
        if (m_LogicRemainingBuf.Length > 0) Array.Clear(m_LogicRemainingBuf.GetBuffer(), 0, (int)m_LogicRemainingBuf.Length);
        m_LogicRemainingBuf = new MemoryStream();
    }
}
