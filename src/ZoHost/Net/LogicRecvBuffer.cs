namespace ZoClient;

/// <summary>One received chunk on its way from a receive completion to the main thread.</summary>
public class LogicRecvBuffer : PooledBuffer
{
    public LogicRecvBuffer() : base(new MemoryStream()) { }
}
