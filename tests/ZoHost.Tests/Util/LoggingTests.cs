/*
 * Captures the engine log around calls to the two logging facades, DebugUtil and Util, and
 * compares what was recorded with what was sent. The capture sits in a using declaration, so it
 * ends with its test even when an assertion fails.
 */
using ZoHost.Engine;
using UtilClass = ZoHost.Util;

namespace ZoHost.Tests.Util;

public class LoggingTests
{
    [Fact]
    public void Facades_forward_with_their_severity()
    {
        using var log = EngineLog.Capture();
        DebugUtil.Log("d-info");
        DebugUtil.LogWarning("d-warn");
        DebugUtil.LogError("d-error");
        UtilClass.Log("u-info");
        UtilClass.LogWarning("u-warn");
        UtilClass.LogError("u-error");

        Assert.Equal(new[] { "d-info", "u-info" }, log.Messages(LogLevel.Info));
        Assert.Equal(new[] { "d-warn", "u-warn" }, log.Messages(LogLevel.Warning));
        Assert.Equal(new[] { "d-error", "u-error" }, log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Reporting_hooks_accept_anything_and_do_nothing()
    {
        using var log = EngineLog.Capture();
        UtilClass.LogVirtualCoin(null, -5);
        UtilClass.LogPlayerLogin(null);
        UtilClass.LogVirtualCoin("shop", int.MaxValue);
        Assert.Empty(log.Entries);
        Assert.False(UtilClass.IsDevelopModle());
    }

    [Fact]
    public void Logging_from_many_threads_keeps_every_line()
    {
        using var log = EngineLog.Capture();
        // Each index writes a different text, w0 to w199, so a line lost between competing threads
        // brings the distinct count below 200.
        Parallel.For(0, 200, i => DebugUtil.LogWarning("w" + i));
        Assert.Equal(200, log.Messages(LogLevel.Warning).Distinct().Count());
    }
}
