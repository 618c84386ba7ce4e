using System.Net;
using ZoHost.Engine;
using WebRequest = ZoHost.Engine.WebRequest;

namespace ZoClient;

/// <summary>
/// One request of the scripts' HTTP calls in flight; a task yields it and reads the outcome once
/// <see cref="isDone"/>. http(s) URLs go over HTTP on the thread pool; every other URL the
/// engine's web request handles (file:// URLs, plain paths) is read by it, an upload body
/// having nowhere to go there. Unlike the engine's web request, an HTTP answer of any status
/// counts as an answer and keeps its body; only a request that got none (name, refusal, broken
/// connection, timeout, a missing file) has a <see cref="ConnectionError"/>.
/// </summary>
internal sealed class HttpExchange : IWaitable
{
    /// <summary>One client for every request of the host; it is safe to share between threads.</summary>
    internal static readonly HttpClient Http = new();

    private readonly Task? _work;
    private readonly WebRequest? _file;
    private string? _connectionError;
    private byte[] _body = Array.Empty<byte>();

    private HttpExchange(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        if (!IsHttp(url))
        {
            _file = WebRequest.Get(url).SendWebRequest();
            return;
        }
        var request = new HttpRequestMessage(method, url);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        _work = Task.Run(() => RunAsync(request));
    }

    public static HttpExchange Get(string url) => new(url, HttpMethod.Get, null, null);

    public static HttpExchange Post(string url, byte[] body, string contentType) => new(url, HttpMethod.Post, body, contentType);

    public bool isDone => _file?.isDone ?? _work!.IsCompleted;

    public string? ConnectionError => _file != null ? _file.error : _connectionError;

    /// <summary>The HTTP status of the answer; 0 for files and for requests that got none.</summary>
    public int StatusCode { get; private set; }

    public byte[] Body => _file != null ? _file.bytes : _body;

    /// <summary>The status code and its standard reason phrase, whatever phrase the server sent.</summary>
    public static string StatusText(int code)
    {
        using var standard = new HttpResponseMessage((HttpStatusCode)code);
        var phrase = standard.ReasonPhrase;
        return string.IsNullOrEmpty(phrase) ? code.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{code} {phrase}";
    }

    /// <summary>The body as UTF-8 text without a leading byte-order mark.</summary>
    public string BodyText()
    {
        var b = Body;
        int skip = b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(b, skip, b.Length - skip);
    }

    private static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    private async Task RunAsync(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await Http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                StatusCode = (int)response.StatusCode;
                _body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            _connectionError = e.Message;
            _body = Array.Empty<byte>();
        }
    }
}
