/*
 * Checks which jobs BackgroundWork lists as running and waits for, using task sources and a named
 * pipe to decide exactly when a job ends. WaitForRunning blocks up to a limit and returns the
 * names of jobs that did not finish, so an empty result means nothing was left over. The job list
 * is static and shared, so each test lets its own jobs finish or be dropped from the list.
 */
using System.Diagnostics;
using ZoHost.Engine.Tests.Content;

namespace ZoHost.Engine.Tests.Core;

public sealed class BackgroundWorkTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_file_read_in_flight_is_waited_for_and_done_when_the_wait_returns()
    {
        // A named pipe holds the read open until the test writes to it, so the request is
        // certainly still running when it is looked at.
        var pipe = _dir.File("pipe");
        // The pipe must exist before the request opens it, hence the wait for mkfifo to exit.
        using (var mkfifo = Process.Start("mkfifo", pipe)) mkfifo.WaitForExit();
        var request = WebRequest.Get(pipe).SendWebRequest();

        Assert.Contains($"file read {pipe}", BackgroundWork.Running());
        Assert.False(request.isDone);
        // Written from another thread because the test thread is about to block in WaitForRunning,
        // which can return only once these bytes arrive.
        var writer = Task.Run(() => File.WriteAllText(pipe, "late bytes"));

        Assert.Empty(BackgroundWork.WaitForRunning(TimeSpan.FromSeconds(20)));
        Assert.True(request.isDone);
        Assert.Null(request.error);
        Assert.Equal("late bytes", request.text);
        await writer;
    }

    [Fact]
    public void A_job_that_outlasts_the_wait_is_named_once_and_not_waited_for_again()
    {
        var never = new TaskCompletionSource();
        var soon = new TaskCompletionSource();
        BackgroundWork.Track("stuck job", never.Task);
        BackgroundWork.Track("quick job", soon.Task);
        soon.SetResult();

        // The quick job is already complete, so only the stuck one uses up the 50 ms and is
        // reported.
        var late = BackgroundWork.WaitForRunning(TimeSpan.FromMilliseconds(50));
        Assert.Contains("stuck job", late);
        Assert.DoesNotContain("quick job", late);
        // Reporting a late job also drops it from the list, which is why the next wait returns
        // empty although the job's task is still pending.
        Assert.DoesNotContain("stuck job", BackgroundWork.Running());
        Assert.Empty(BackgroundWork.WaitForRunning(TimeSpan.FromSeconds(20)));
        never.SetResult();
    }

    [Fact]
    public void A_fetch_over_the_network_is_not_waited_for()
    {
        using var http = new TestHttpServer();
        using var request = WebRequest.Get(http.Url("/held")).SendWebRequest();

        Assert.DoesNotContain(BackgroundWork.Running(), name => name.Contains("/held"));
        Assert.Empty(BackgroundWork.WaitForRunning(TimeSpan.FromSeconds(20)));
        // The wait came back empty while the server still held its answer, so network fetches are
        // outside what it tracks.
        Assert.False(request.isDone);
        http.Release();
    }

    [Fact]
    public void A_failed_job_counts_as_finished()
    {
        var failing = new TaskCompletionSource();
        BackgroundWork.Track("failing job", failing.Task);
        failing.SetException(new IOException("disk gone"));

        // The wait neither rethrows the job's exception nor reports the job as late.
        Assert.Empty(BackgroundWork.WaitForRunning(TimeSpan.FromSeconds(20)));
        Assert.DoesNotContain("failing job", BackgroundWork.Running());
    }
}
