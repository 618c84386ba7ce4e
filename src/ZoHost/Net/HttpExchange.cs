using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using ZoHost.Engine;
using WebRequest = ZoHost.Engine.WebRequest;

namespace ZoClient;

/// <summary>
/// One request of the scripts' HTTP calls in flight; a task yields it and reads the outcome once
/// <see cref="isDone"/>. http(s) URLs go over HTTP on the thread pool; every other URL the
/// engine's web request handles (file:// URLs, plain paths) is read by it, an upload body
/// having nowhere to go there. Unlike the engine's web request, an HTTP answer of any status
/// counts as an answer and keeps its body; only a request that got none (name, refusal, broken
/// connection, timeout, a missing file) or one whose answer is refused (larger than
/// <see cref="TNetConfig.MAX_HTTP_ANSWER_BYTES"/>, more than
/// <see cref="TNetConfig.MAX_HTTP_REDIRECTS"/> redirects) has an <see cref="Error"/>.
/// </summary>
internal sealed class HttpExchange : IWaitable
{
    /// <summary>
    /// One client for every request of the host; it is safe to share between threads. Redirects
    /// are followed by <see cref="FetchAsync"/>, which bounds them, not by the client.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false });

    private readonly Task? _work;
    private readonly WebRequest? _file;
    private string? _error;
    private byte[] _body = Array.Empty<byte>();

    private HttpExchange(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        if (!IsHttp(url))
        {
            _file = WebRequest.Get(url).SendWebRequest();
            return;
        }
        var uri = new Uri(url);
        _work = Task.Run(() => RunAsync(method, uri, body, contentType));
    }

    public static HttpExchange Get(string url) => new(url, HttpMethod.Get, null, null);

    public static HttpExchange Post(string url, byte[] body, string contentType) => new(url, HttpMethod.Post, body, contentType);

    public bool isDone => _file?.isDone ?? _work!.IsCompleted;

    public string? Error => _file != null ? _file.error : _error;

    /// <summary>The HTTP status of the answer; 0 for files and for requests that got none.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's body, in an array of exactly its size.</summary>
    public byte[] Body => _file != null ? _file.bytes : _body;

    /// <summary>The status code and its standard reason phrase, whatever phrase the server sent.</summary>
    public static string StatusText(int code)
    {
        using var standard = new HttpResponseMessage((HttpStatusCode)code);
        var phrase = standard.ReasonPhrase;
        return string.IsNullOrEmpty(phrase) ? code.ToString(CultureInfo.InvariantCulture) : $"{code} {phrase}";
    }

    private static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private async Task RunAsync(HttpMethod method, Uri uri, byte[]? body, string? contentType)
    {
        try
        {
            (StatusCode, _body) = await FetchAsync(method, uri, body, contentType).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            _error = e.Message;
            _body = Array.Empty<byte>();
        }
    }

    /// <summary>
    /// Sends a request, follows at most <see cref="TNetConfig.MAX_HTTP_REDIRECTS"/> redirects and
    /// returns the final answer's status and body, at most <see cref="TNetConfig.MAX_HTTP_ANSWER_BYTES"/>
    /// long. A failure, also a refused answer, is thrown as <see cref="HttpRequestException"/>
    /// (or the platform's own exception for a broken connection).
    /// </summary>
    internal static async Task<(int Status, byte[] Body)> FetchAsync(HttpMethod method, Uri uri, byte[]? body, string? contentType)
    {
        // The client's timeout covers only the wait for an answer's head once the body is read
        // here; this one covers the whole request, redirects and body included, as it did when
        // the client read the body itself.
        using var timeout = new CancellationTokenSource(Http.Timeout);
        try
        {
            return await FetchAsync(method, uri, body, contentType, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (timeout.IsCancellationRequested)
        {
            throw new HttpRequestException($"{method} {uri} got no whole answer within {Http.Timeout.TotalSeconds:0} seconds; it is given up");
        }
    }

    private static async Task<(int Status, byte[] Body)> FetchAsync(HttpMethod method, Uri uri, byte[]? body, string? contentType, CancellationToken cancel)
    {
        var (asked, first) = (method, uri);
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(method, uri);
            if (body != null)
            {
                request.Content = new ByteArrayContent(body);
                if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
            }
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            var next = RedirectTarget(status, response.Headers, uri);
            if (next == null) return (status, await ReadBodyAsync(response.Content, asked, first, cancel).ConfigureAwait(false));
            if (redirects == TNetConfig.MAX_HTTP_REDIRECTS)
                throw new HttpRequestException($"{asked} {first} led to more than {TNetConfig.MAX_HTTP_REDIRECTS} redirects (the last one to '{next}'); it is given up");
            if ((next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps) || (uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp))
                throw new HttpRequestException($"{asked} {first} was redirected from '{uri}' to '{next}', which is not followed (not http(s), or from https to http)");
            // As browsers do: 303, and 300 to 302 after a POST, go on as a GET without a body;
            // 307 and 308 repeat the request as it was.
            if ((status == 303 && method != HttpMethod.Head) || (status is >= 300 and <= 302 && method == HttpMethod.Post))
            {
                method = HttpMethod.Get;
                body = null;
            }
            uri = next;
        }
    }

    /// <summary>Where a redirect answer sends the request; null for any other answer.</summary>
    private static Uri? RedirectTarget(int status, HttpResponseHeaders headers, Uri from)
    {
        if (status is not (300 or 301 or 302 or 303 or 307 or 308) || headers.Location is not { } location) return null;
        return location.IsAbsoluteUri ? location : new Uri(from, location);
    }

    /// <summary>
    /// Reads an answer's body into one array of its size: at once when the answer says its length,
    /// else through a growing buffer. An answer past the limit is refused before it is held whole.
    /// </summary>
    private static async Task<byte[]> ReadBodyAsync(HttpContent content, HttpMethod method, Uri uri, CancellationToken cancel)
    {
        const int max = TNetConfig.MAX_HTTP_ANSWER_BYTES;
        long? declared = content.Headers.ContentLength;
        if (declared > max) throw TooLarge(method, uri, $"says it has {declared} bytes");
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        if (declared is long length)
        {
            if (length == 0) return Array.Empty<byte>();
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, cancel).ConfigureAwait(false);
            return body;
        }
        using var growing = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (growing.Length + read > max) throw TooLarge(method, uri, "goes on past them");
            growing.Write(chunk, 0, read);
        }
        return growing.ToArray();
    }

    private static HttpRequestException TooLarge(HttpMethod method, Uri uri, string what) =>
        new($"the answer to {method} {uri} is larger than {TNetConfig.MAX_HTTP_ANSWER_BYTES} bytes, the most an HTTP answer may have (it {what}); it is given up");
}
