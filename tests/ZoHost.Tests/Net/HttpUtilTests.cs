/*
 * Checks the host's HttpUtil against small local servers: the component methods sendGet and
 * sendRequest, which answer through callbacks, and the static SendPost, which returns the answer
 * or throws. Callbacks are recorded in _calls while the test ticks _world, so a test makes a
 * request, ticks until an answer is there and then looks at the recorded call. xUnit creates the
 * class anew for each test case, so world, log and recorded calls start empty. Ask brings the
 * three ways of asking into one form, for rules that hold for all of them.
 */
using System.Diagnostics;
using System.Text;
using ZoClient;
using ZoHost.Engine;

namespace ZoHost.Tests.Net;

public class HttpUtilTests : IDisposable
{
    private readonly World _world = new();
    private readonly RecordingScriptCalls _calls = new();
    private readonly LogCapture _log = EngineLog.Capture();
    private readonly GameObject _boot;
    private readonly HttpUtil _http;
    /// <summary>
    /// Recorded calls carry the function's name, which tells the two callbacks apart; Released
    /// shows whether the request has let go of the function.
    /// </summary>
    private readonly TestFunction _ok = new("callback");
    private readonly TestFunction _error = new("errorCallback");

    public HttpUtilTests()
    {
        _boot = new GameObject("boot");
        _http = _boot.AddComponent<HttpUtil>();
        _http.Scripts = _calls;
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Ticks on the test's own thread until the condition holds, with a short sleep so that the
    /// server and the transfer get time to run. Throws after 10 s, so a missing answer fails the
    /// test and does not hang it.
    /// </summary>
    private void TickUntil(Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > 10000) throw new TimeoutException("timed out waiting for " + what);
            _world.Tick(0.016f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Stops at the first callback. A test that must rule out a second one has to tick further.
    /// </summary>
    private void TickUntilAnswered() => TickUntil(() => _calls.Calls.Count > 0, "a callback");

    [Fact]
    public void The_component_publishes_itself_when_created()
    {
        Assert.Same(_http, HttpUtil.Instance);
    }

    [Fact]
    public void sendRequest_posts_json_and_hands_an_error_status_body_to_the_callback()
    {
        // Status 500 still goes to the normal callback with its body, whereas sendGet below
        // reports an error status to the error callback.
        using var server = new TestHttpServer(_ => (500, "Internal Server Error", Utf8("{\"err\":\"boom 坏\"}")));
        _http.sendRequest(server.Url("/api"), "{\"name\":\"玩家\"}", _ok, _error);
        TickUntilAnswered();
        // One more tick after a pause gives a wrongly repeated callback the chance to show up
        // before the single call is asserted.
        Thread.Sleep(20);
        _world.Tick(0.016f);

        var call = Assert.Single(_calls.Calls);
        Assert.Equal("callback", call.Name);
        Assert.Equal("{\"err\":\"boom 坏\"}", call.Text);
        Assert.True(_ok.Released);
        Assert.True(_error.Released); // uncalled, but its request is over

        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/api", request.Path);
        Assert.Equal("application/json;charset=utf-8", request.Header("Content-Type"));
        Assert.Equal(Utf8("{\"name\":\"玩家\"}"), request.Body);
    }

    [Fact]
    public void sendGet_of_a_missing_file_reports_the_status_with_its_standard_phrase()
    {
        // The server's own phrase, Nope, must not appear: the text handed on is the standard
        // phrase for 404.
        using var server = new TestHttpServer(_ => (404, "Nope", Utf8("not here")));
        _http.sendGet(server.Url("/missing.bin"), _ok, _error);
        TickUntilAnswered();

        var call = Assert.Single(_calls.Calls);
        Assert.Equal("errorCallback", call.Name);
        Assert.Equal("404 Not Found", call.Text);
        Assert.True(_error.Released);
        Assert.True(_ok.Released);
        Assert.Contains("http 请求错误:404 Not Found", _log.Messages(LogLevel.Info));
        Assert.Equal("GET", Assert.Single(server.Requests).Method);
    }

    [Fact]
    public void sendGet_delivers_binary_bytes_unchanged()
    {
        // Each third byte is 0 and the others are the low byte of their index, so the data holds
        // zeros and values such as 254 that no UTF-8 text contains. Any detour through a string
        // would change it.
        var bytes = Enumerable.Range(0, 1000).Select(i => (byte)(i % 3 == 0 ? 0 : i)).ToArray();
        using var server = new TestHttpServer(_ => (200, "OK", bytes));
        _http.sendGet(server.Url("/file.bin"), _ok, _error);
        TickUntilAnswered();

        var call = Assert.Single(_calls.Calls);
        Assert.Equal("callback", call.Name);
        Assert.Equal(bytes, call.Bytes);
        Assert.True(_ok.Released);
    }

    [Fact]
    public void sendRequest_without_a_callback_answers_nobody_and_fails_nothing()
    {
        using var server = new TestHttpServer(_ => (200, "OK", Utf8("fine")));
        _http.sendRequest(server.Url("/"), "{}", null, _error);
        // No callback will come to wait for, so the test waits for the server to see the request
        // and then ticks 20 times to let the answer be handled.
        TickUntil(() => server.Requests.Count == 1, "the request");
        for (int i = 0; i < 20; i++)
        {
            _world.Tick(0.016f);
            Thread.Sleep(2);
        }
        Assert.Empty(_calls.Calls);
        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.True(_error.Released);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_refused_connection_goes_to_the_error_callback_with_the_log_line(bool post)
    {
        // The wording of the error depends on the platform, so the test asks only that there is a
        // text and that the log holds the same one.
        var url = $"http://127.0.0.1:{TestTcpServer.RefusingPort()}/x";
        if (post) _http.sendRequest(url, "{}", _ok, _error);
        else _http.sendGet(url, _ok, _error);
        TickUntilAnswered();

        var call = Assert.Single(_calls.Calls);
        Assert.Equal("errorCallback", call.Name);
        Assert.False(string.IsNullOrEmpty(call.Text));
        Assert.Contains("http 请求错误:" + call.Text, _log.Messages(LogLevel.Info));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("http")]
    public void sendRequest_and_sendGet_reach_the_same_urls(string scheme)
    {
        const string text = "{\"from\":\"文件\"}";
        var folder = Directory.CreateTempSubdirectory("zohost-http");
        try
        {
            var path = Path.Combine(folder.FullName, "answer.json");
            File.WriteAllText(path, text);
            using var server = new TestHttpServer(_ => (200, "OK", Utf8(text)));
            // With a file address the posted body plays no part: sendRequest hands over the file's
            // content just as sendGet does.
            var url = scheme == "file" ? new Uri(path).AbsoluteUri : server.Url("/answer.json");
            // Two requests are under way at once and may finish in either order, so the second
            // needs callbacks with names of its own.
            var got = new TestFunction("got");
            _http.sendRequest(url, "{}", _ok, _error);
            _http.sendGet(url, got, new TestFunction("getError"));
            TickUntil(() => _calls.Calls.Count == 2, "both answers");

            Assert.Equal(text, Assert.Single(_calls.Named("callback")).Text);
            Assert.Equal(Utf8(text), Assert.Single(_calls.Named("got")).Bytes);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void SendPost_counts_the_content_length_in_utf8_bytes_and_returns_the_answer()
    {
        // The server sends the received body back behind a prefix that is not ASCII, so one
        // exchange checks the encoding in both directions.
        using var server = new TestHttpServer(r => (200, "OK", Utf8("回答:" + Encoding.UTF8.GetString(r.Body))));
        var answer = HttpUtil.SendPost(server.Url("/post"), "{\"k\":\"中文\"}");

        Assert.Equal("回答:{\"k\":\"中文\"}", answer);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("application/json", request.Header("Content-Type"));
        // The body has 10 characters but 14 bytes, as each of the two Chinese characters takes 3.
        // A length counted in characters would cut it short.
        Assert.Equal(Encoding.UTF8.GetByteCount("{\"k\":\"中文\"}").ToString(), request.Header("Content-Length"));
        Assert.Equal(Utf8("{\"k\":\"中文\"}"), request.Body);
    }

    [Theory]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-32")]
    [InlineData("utf-32BE")]
    public void SendPost_reads_an_answer_with_a_byte_order_mark_in_its_encoding(string name)
    {
        var encoding = Encoding.GetEncoding(name);
        // The mark precedes the text as the encoding defines it. The expected string does not
        // contain it, so SendPost must use it to choose the decoder and then drop it.
        byte[] body = [.. encoding.GetPreamble(), .. encoding.GetBytes("hé 文 ok")];
        using var server = new TestHttpServer(_ => (200, "OK", body));

        Assert.Equal("hé 文 ok", HttpUtil.SendPost(server.Url("/text"), "{}"));
    }

    [Fact]
    public void SendPost_failures_reach_the_caller()
    {
        using var server = new TestHttpServer(_ => (404, "Gone", Utf8("no")));
        var e = Assert.Throws<HttpRequestException>(() => HttpUtil.SendPost(server.Url("/none"), "{}"));
        Assert.Contains("404 Not Found", e.Message);
        // An address of an unsupported kind is the caller's mistake and gives an
        // ArgumentException, while a failed exchange gives an HttpRequestException. Ask relies on
        // the latter.
        Assert.Throws<ArgumentException>(() => HttpUtil.SendPost("ftp://127.0.0.1/x", "{}"));
        Assert.Throws<HttpRequestException>(() => HttpUtil.SendPost($"http://127.0.0.1:{TestTcpServer.RefusingPort()}/", "{}"));
    }

    [Fact]
    public void No_callback_runs_once_the_component_is_gone()
    {
        // The delay of 200 ms makes sure that the component is destroyed while its request is
        // still open.
        using var server = new TestHttpServer(_ =>
        {
            Thread.Sleep(200);
            return (200, "OK", Utf8("late"));
        });
        _http.sendGet(server.Url("/slow"), _ok, _error);
        EngineObject.DestroyImmediate(_boot);
        Assert.True(_ok.Released && _error.Released); // the component that held them is gone
        TickUntil(() => server.Requests.Count == 1, "the request");
        // 40 rounds of at least 10 ms last longer than the server's delay, so the late answer
        // arrives while the world is still ticking.
        for (int i = 0; i < 40; i++)
        {
            _world.Tick(0.016f);
            Thread.Sleep(10);
        }
        Assert.Empty(_calls.Calls);
    }

    /// <summary>
    /// The names that Ask tells apart; a theory fed from here checks one rule on each way of
    /// asking.
    /// </summary>
    public static TheoryData<string> RequestKinds() => new() { "sendGet", "sendRequest", "SendPost" };

    /// <summary>Makes one request of the given kind and returns whether it answered, with the answer or error text.</summary>
    private (bool Answered, string Text) Ask(string kind, string url)
    {
        // SendPost has no callbacks, so its return value counts as an answer and its
        // HttpRequestException as an error. Other exceptions pass through and fail the test.
        if (kind == "SendPost")
        {
            try
            {
                return (true, HttpUtil.SendPost(url, "{}"));
            }
            catch (HttpRequestException e)
            {
                return (false, e.Message);
            }
        }
        if (kind == "sendGet") _http.sendGet(url, _ok, _error);
        else _http.sendRequest(url, "{}", _ok, _error);
        TickUntilAnswered();
        // Requires exactly one recorded call, so a test can use Ask for a callback request only
        // once.
        var call = Assert.Single(_calls.Calls);
        return (call.Name == "callback", call.Text!);
    }

    [Theory]
    [MemberData(nameof(RequestKinds))]
    public void A_redirect_loop_ends_in_an_error_after_the_redirect_limit(string kind)
    {
        // Each answer points to the next number, /loop0 to /loop1 and so on. No address comes
        // twice, so only the count of redirects can end the chain.
        using var server = new TestHttpServer(r =>
            new HttpAnswer(302, "Found", Utf8("not the answer")) { Headers = [$"Location: /loop{int.Parse(r.Path["/loop".Length..]) + 1}"] });
        var (answered, text) = Ask(kind, server.Url("/loop0"));

        Assert.False(answered, text);
        Assert.Contains($"more than {TNetConfig.MAX_HTTP_REDIRECTS} redirects", text);
        // The error names the address first asked for, not the one where the chain was cut off.
        Assert.Contains(server.Url("/loop0"), text);
        // The first request plus one for each redirect allowed; the redirect beyond the limit is
        // not requested.
        Assert.Equal(TNetConfig.MAX_HTTP_REDIRECTS + 1, server.Requests.Count);
    }

    [Theory]
    [MemberData(nameof(RequestKinds))]
    public void A_redirect_away_from_http_is_an_error(string kind)
    {
        using var server = new TestHttpServer(_ => new HttpAnswer(302, "Found", Utf8("not the answer")) { Headers = ["Location: ftp://127.0.0.1/file"] });
        var (answered, text) = Ask(kind, server.Url("/away"));

        Assert.False(answered, text);
        // The message quotes the refused target, which shows that the redirect was read and turned
        // down.
        Assert.Contains("'ftp://127.0.0.1/file', which is not followed", text);
    }

    [Theory]
    [MemberData(nameof(RequestKinds))]
    public void A_chain_of_as_many_redirects_as_the_limit_reaches_the_answer(string kind)
    {
        int last = TNetConfig.MAX_HTTP_REDIRECTS;
        using var server = new TestHttpServer(r =>
        {
            int step = int.Parse(r.Path["/step".Length..]);
            // Even steps give a path from the root, such as /step1, and odd ones a relative one,
            // such as step2. Both forms must resolve against the current address.
            return step < last
                ? new HttpAnswer(301, "Moved Permanently", Utf8("moved")) { Headers = [$"Location: {(step % 2 == 0 ? "/step" : "step")}{step + 1}"] }
                : new HttpAnswer(200, "OK", Utf8($"arrived by {r.Method}"));
        });
        var (answered, text) = Ask(kind, server.Url("/step0"));

        Assert.True(answered, text);
        Assert.Equal("arrived by GET", text); // a POST moved by 301 goes on as a GET, as browsers do
        // With the limit at N the steps run from 0 to N, which makes N + 1 requests: the limit
        // itself is still allowed.
        Assert.Equal(last + 1, server.Requests.Count);
    }

    /// <summary>
    /// After 302 and 303 the post goes on as a GET without its body; 307 and 308 keep both method
    /// and body. With an empty body the expected text is the method and a space.
    /// </summary>
    [Theory]
    [InlineData(302, "GET", "")]
    [InlineData(303, "GET", "")]
    [InlineData(307, "POST", "{\"k\":1}")]
    [InlineData(308, "POST", "{\"k\":1}")]
    public void A_redirected_post_goes_on_as_the_status_says(int status, string method, string body)
    {
        // The target is a full address built from the request's Host header, which brings the
        // server's port with it.
        using var server = new TestHttpServer(r => r.Path == "/old"
            ? new HttpAnswer(status, "Redirect", Utf8("moved")) { Headers = [$"Location: http://{r.Header("Host")}/new"] }
            : new HttpAnswer(200, "OK", Utf8($"{r.Method} {Encoding.UTF8.GetString(r.Body)}")));
        _http.sendRequest(server.Url("/old"), "{\"k\":1}", _ok, _error);
        TickUntilAnswered();

        Assert.Equal($"{method} {body}", Assert.Single(_calls.Named("callback")).Text);
    }

    [Theory]
    [InlineData("sendGet", true)]
    [InlineData("sendGet", false)]
    [InlineData("sendRequest", true)]
    [InlineData("sendRequest", false)]
    [InlineData("SendPost", true)]
    [InlineData("SendPost", false)]
    public void An_answer_larger_than_the_limit_is_an_error(string kind, bool withLength)
    {
        // One byte over the limit. With a length header the excess is known before the body is
        // read; without one it shows only while reading, so both ways need a case.
        var body = new byte[TNetConfig.MAX_HTTP_ANSWER_BYTES + 1];
        using var server = new TestHttpServer(_ => new HttpAnswer(200, "OK", body) { WithoutLength = !withLength });
        var (answered, text) = Ask(kind, server.Url("/big"));

        Assert.False(answered, "the answer was taken");
        Assert.Contains($"larger than {TNetConfig.MAX_HTTP_ANSWER_BYTES} bytes", text);
        Assert.Contains(server.Url("/big"), text);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_of_exactly_the_limit_is_delivered_whole(bool withLength)
    {
        var body = new byte[TNetConfig.MAX_HTTP_ANSWER_BYTES];
        // Different marks at the two ends of an otherwise zero body show that neither end was
        // lost, without comparing every byte.
        body[0] = 1;
        body[^1] = 2;
        using var server = new TestHttpServer(_ => new HttpAnswer(200, "OK", body) { WithoutLength = !withLength });
        _http.sendGet(server.Url("/limit"), _ok, _error);
        TickUntilAnswered();

        var got = Assert.Single(_calls.Named("callback")).Bytes!;
        Assert.Equal(body.Length, got.Length);
        Assert.True(got[0] == 1 && got[^1] == 2);
    }

    /// <summary>
    /// xUnit calls this after each test case, which ends the log capture and the world before the
    /// next case sets up its own.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _world.Dispose();
    }
}
