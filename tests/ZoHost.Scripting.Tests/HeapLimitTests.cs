namespace ZoHost.Scripting.Tests;

public class HeapLimitTests
{
    [Fact]
    public void GrowingPastTheHeapLimitIsAScriptErrorAndTheVmGoesOn()
    {
        using var s = new LuaState { HeapLimit = 16 * 1024 * 1024 };
        s.DoString("function grow() local t = {} for i = 1, 1e9 do t[i] = { i } end end");

        var e = Assert.Throws<LuaException>(() => s.Call("grow"));

        Assert.Contains("not enough memory", e.Message);
        // The garbage of the failed call is collected when it returns: the VM has room again.
        Assert.True(s.HeapBytes < 16 * 1024 * 1024, $"{s.HeapBytes} bytes still held");
        Assert.Equal(1000.0, s.DoString("return #string.rep('x', 1000)")[0]);
    }

    [Fact]
    public void TheHeapCountIsTheCollectorsOwnToTheByte()
    {
        using var s = new LuaState();
        s.DoString("keep = {} for i = 1, 10000 do keep[i] = tostring(i) end");
        var count = s.DoString("return collectgarbage('count')");
        // collectgarbage('count') is kilobytes with the bytes as the fraction; the call itself allocates nothing.
        Assert.Equal((double)count[0]!, s.HeapBytes / 1024.0, 3);
    }
}
