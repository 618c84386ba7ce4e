/*
 * Checks WebRequest against real files in a temporary folder and a loopback HTTP server. Most
 * tests build a request, send it and block in Finish until it is done, then look at its error,
 * text, bytes or bundle. The coroutine test instead drives a World frame by frame, with Waiter
 * yielding on requests and collecting their outcomes. The folder and server are fresh for each
 * test, while loaded bundles are shared state that Dispose has to clear.
 */
using System.Collections;
using System.Text;

namespace ZoHost.Engine.Tests.Content;

public sealed class WebRequestTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly TestHttpServer _http = new();

    public void Dispose()
    {
        // Loaded bundles are listed statically and would outlive this test, so they are unloaded
        // here along with their assets.
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        _http.Dispose();
        _dir.Dispose();
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Polls isDone without ticking any World, so these requests must complete on their own. The 20
    /// second limit turns a hang into a failure that names the request.
    /// </summary>
    private static WebRequest Finish(WebRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!r.isDone)
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{r} did not finish");
            Thread.Sleep(1);
        }
        return r;
    }

    public static TheoryData<string> FileForms() => new() { "file://", "" };

    [Theory]
    [MemberData(nameof(FileForms))]
    public void Reads_files_by_url_or_plain_path_as_text_and_bytes(string prefix)
    {
        // The file starts with a UTF-8 byte order mark, which must be gone from text but still
        // present in bytes.
        var path = _dir.Write("sub/hello.txt", Utf8("\uFEFFhello 世界"));
        var r = Finish(WebRequest.Get(prefix + path).SendWebRequest());
        Assert.Null(r.error);
        Assert.Equal("hello 世界", r.text);
        Assert.Equal(Utf8("\uFEFFhello 世界"), r.bytes);
    }

    [Theory]
    [MemberData(nameof(FileForms))]
    public void A_missing_file_gives_an_error_naming_the_path(string prefix)
    {
        var path = _dir.File("nowhere/absent.txt");
        var r = Finish(WebRequest.Get(prefix + path).SendWebRequest());
        Assert.NotNull(r.error);
        Assert.Contains(path, r.error);
        // After a failure both bytes and text are empty rather than null, so callers can read them
        // without a null check.
        Assert.Empty(r.bytes);
        Assert.Equal("", r.text);
    }

    [Fact]
    public void Fetches_http_text_and_bytes()
    {
        _http.Route("/v.txt", 200, "OK", Utf8("1.2.3"));
        var r = Finish(WebRequest.Get(_http.Url("/v.txt")).SendWebRequest());
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("1.2.3", r.text);
    }

    /// <summary>
    /// The error is built from the status code: 404 sent with "Nope" still reads "404 Not Found",
    /// while 499 has no standard phrase and keeps the server's "Client Closed".
    /// </summary>
    [Theory]
    [InlineData(404, "Nope", "404 Not Found")]           // the standard phrase, whatever the server says
    [InlineData(500, "Oops", "500 Internal Server Error")]
    [InlineData(400, "Bad", "400 Bad Request")]
    [InlineData(499, "Client Closed", "499 Client Closed")] // no standard phrase: the server's own
    public void An_http_status_of_400_or_above_is_an_error_with_code_and_reason(int status, string reason, string expected)
    {
        _http.Route("/x", status, reason, Utf8("body that is dropped"));
        var r = Finish(WebRequest.Get(_http.Url("/x")).SendWebRequest());
        Assert.Equal(expected, r.error);
        Assert.Equal(status, r.responseCode);
        Assert.Empty(r.bytes);
    }

    [Fact]
    public void An_unreachable_server_is_an_error_naming_the_url()
    {
        var url = _http.Url("/x");
        // Closing the listener after taking its URL leaves a port where nothing answers, so the
        // connection fails.
        _http.Dispose();
        var r = Finish(WebRequest.Get(url).SendWebRequest());
        Assert.NotNull(r.error);
        Assert.Contains(url, r.error);
    }

    [Fact]
    public void Bundles_come_from_files_and_from_http()
    {
        var bytes = new BundleWriter("remote").AddText("a.txt", Utf8("A")).ToBytes();
        _http.Route("/remote", 200, "OK", bytes);
        var fromHttp = Finish(WebRequest.GetAssetBundle(_http.Url("/remote")).SendWebRequest());
        Assert.Null(fromHttp.error);
        Assert.Equal("A", fromHttp.assetBundle!.LoadAsset<TextAsset>("a.txt")!.text);
        // The same bundle is loaded again below under the name "remote", so the first copy is
        // unloaded to leave the file's copy as the one FindLoaded can return.
        fromHttp.assetBundle.Unload(false);

        var path = _dir.Write("remote", bytes);
        var fromFile = Finish(WebRequest.GetAssetBundle("file://" + path).SendWebRequest());
        Assert.Equal(new[] { "a.txt" }, fromFile.assetBundle!.GetAllAssetNames());
        Assert.Same(fromFile.assetBundle, AssetBundle.FindLoaded("remote"));
    }

    [Fact]
    public void A_file_that_is_not_a_bundle_gives_an_error_and_no_bundle()
    {
        // The bytes are readable, so the read itself succeeds and the failure comes from opening
        // them as a bundle.
        var path = _dir.Write("plain", Utf8("not a zip"));
        var r = Finish(WebRequest.GetAssetBundle(path).SendWebRequest());
        Assert.Null(r.assetBundle);
        Assert.Contains("not an asset bundle", r.error);
        Assert.Contains(path, r.error);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Results = new();

        public IEnumerator Fetch(WebRequest r)
        {
            // Yielding the sent request suspends the coroutine until it is done, so the next line
            // can read the outcome at once.
            yield return r.SendWebRequest();
            Results.Add(r.error ?? r.text);
        }
    }

    [Fact]
    public void A_task_yields_requests_while_frames_go_on_and_many_may_be_in_flight()
    {
        using var world = new World();
        // The server withholds this answer until Release, which keeps one request in flight while
        // the 20 file reads run.
        _http.Route("/held", 200, "OK", Utf8("late"));
        var w = new GameObject("w").AddComponent<Waiter>();
        w.StartCoroutine(w.Fetch(WebRequest.Get(_http.Url("/held"))));
        for (int i = 0; i < 20; i++)
            w.StartCoroutine(w.Fetch(WebRequest.Get(_dir.Write($"f{i}", Utf8($"file {i}")))));

        var until = DateTime.UtcNow.AddSeconds(20);
        // Coroutines advance only as the world ticks, so the wait has to tick; the short sleep
        // gives the reads time to finish. The deadline is shared with the second loop below.
        while (w.Results.Count < 20 && DateTime.UtcNow < until) { world.Tick(0.016f); Thread.Sleep(1); }
        Assert.Equal(20, w.Results.Count);              // the held request did not hold up the others or the frames
        Assert.DoesNotContain("late", w.Results);
        // Reads may finish in any order, so both sides are sorted before comparing.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"file {i}").Order(), w.Results.Order());

        _http.Release();
        while (w.Results.Count < 21 && DateTime.UtcNow < until) { world.Tick(0.016f); Thread.Sleep(1); }
        // Had the wait timed out, the last entry would be a file's text and this would fail.
        Assert.Equal("late", w.Results[^1]);
    }

    [Fact]
    public void A_request_is_sent_once()
    {
        var r = WebRequest.Get(_dir.Write("once", Utf8("1"))).SendWebRequest();
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
        // Lets the read end before Dispose deletes the folder.
        Finish(r);
    }
}
