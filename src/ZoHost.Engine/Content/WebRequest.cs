using System.Net.Http.Headers;

namespace ZoHost.Engine;

/// <summary>
/// A URL fetch that never blocks the frame loop: <c>file://</c> URLs, plain file paths and
/// <c>http(s)://</c> URLs. <see cref="SendWebRequest"/> starts the work on the thread pool and
/// returns the request, which a task yields to wait for it (<see cref="isDone"/> is polled once
/// per frame). When done it gives <see cref="text"/>, <see cref="bytes"/> or, for
/// <see cref="GetAssetBundle"/>, <see cref="assetBundle"/>; on failure <see cref="error"/> says why
/// ("404 Not Found" for an HTTP status of 400 or above) and the bytes are empty.
/// Any number of requests may be in flight.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private static readonly HttpClient Http = new();

    private readonly string _method;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private readonly IReadOnlyDictionary<string, string>? _headers;
    private readonly bool _wantsBundle;
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private bool _sent;
    private byte[] _bytes = Array.Empty<byte>();
    private string? _text;

    private WebRequest(string url, string method, bool wantsBundle, byte[]? body = null, string? contentType = null,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.url = url;
        _method = method;
        _wantsBundle = wantsBundle;
        _body = body;
        _contentType = contentType;
        _headers = headers;
    }

    /// <summary>A GET of <paramref name="url"/> whose result is read as text or bytes.</summary>
    public static WebRequest Get(string url) => new(url, "GET", wantsBundle: false);

    /// <summary>A GET of <paramref name="url"/> whose result is opened as a resource bundle.</summary>
    public static WebRequest GetAssetBundle(string url) => new(url, "GET", wantsBundle: true);

    /// <summary>An HTTP POST of <paramref name="body"/> with the given content type and extra headers.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, "POST", wantsBundle: false, body, contentType, headers);
    }

    public string url { get; }

    public string method => _method;

    /// <summary>True once the request has finished, with a result or an error.</summary>
    public bool isDone => _done;

    /// <summary>Null when the request succeeded; otherwise what went wrong.</summary>
    public string? error { get; private set; }

    /// <summary>The HTTP status code; 0 for files and for requests that got no response.</summary>
    public long responseCode { get; private set; }

    /// <summary>The fetched bytes (empty before completion and after an error).</summary>
    public byte[] bytes => _bytes;

    /// <summary>The fetched bytes as UTF-8 text (a leading byte-order mark is dropped).</summary>
    public string text => _text ??= _done ? new TextAsset(url, _bytes).text : "";

    /// <summary>The bundle of a <see cref="GetAssetBundle"/> request; null until done, or on error.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Starts the request (once) and returns it, so a task can yield it directly.</summary>
    public WebRequest SendWebRequest()
    {
        if (_sent) throw new InvalidOperationException($"the request for '{url}' was already sent");
        _sent = true;
        var work = Task.Run(RunAsync);
        // File reads (and the bundles opened from them) end on their own; a fetch over the network may not.
        if (!IsHttp(url)) BackgroundWork.Track($"{(_wantsBundle ? "bundle load" : "file read")} {url}", work);
        return this;
    }

    private async Task RunAsync()
    {
        try
        {
            if (IsHttp(url)) await FetchHttpAsync().ConfigureAwait(false);
            else await ReadFileAsync().ConfigureAwait(false);
            if (error == null && _wantsBundle) OpenBundle();
        }
        catch (Exception e)
        {
            Fail($"request for '{url}' failed: {e.Message}");
        }
        finally
        {
            _done = true;
        }
    }

    private static bool IsHttp(string u) =>
        u.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || u.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The file path of a <c>file://</c> URL or plain path (no percent decoding: paths are used as written).</summary>
    internal static string FilePath(string u)
    {
        if (!u.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return u;
        var p = u.Substring("file://".Length);
        // "file:///C:/x" names the drive path "C:/x".
        if (p.Length >= 3 && p[0] == '/' && char.IsAsciiLetter(p[1]) && p[2] == ':') p = p.Substring(1);
        return p;
    }

    private async Task ReadFileAsync()
    {
        if (_method != "GET")
        {
            Fail($"{_method} needs an http:// or https:// URL, not '{url}'");
            return;
        }
        var path = FilePath(url);
        try
        {
            _bytes = await File.ReadAllBytesAsync(path, _cancel.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Fail($"Cannot read file '{path}': it does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail($"Cannot read file '{path}': {e.Message}");
        }
    }

    private async Task FetchHttpAsync()
    {
        using var message = new HttpRequestMessage(new HttpMethod(_method), url);
        if (_body != null)
        {
            message.Content = new ByteArrayContent(_body);
            if (!string.IsNullOrEmpty(_contentType)) message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(_contentType);
        }
        if (_headers != null)
        {
            foreach (var (k, v) in _headers)
            {
                if (!message.Headers.TryAddWithoutValidation(k, v) && message.Content != null)
                    message.Content.Headers.TryAddWithoutValidation(k, v);
            }
        }
        HttpResponseMessage response;
        try
        {
            response = await Http.SendAsync(message, HttpCompletionOption.ResponseContentRead, _cancel.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            Fail($"Cannot connect to '{url}': {e.Message}");
            return;
        }
        catch (OperationCanceledException)
        {
            Fail(_cancel.IsCancellationRequested ? "Request aborted" : $"Request to '{url}' timed out");
            return;
        }
        using (response)
        {
            int code = (int)response.StatusCode;
            responseCode = code;
            var body = await response.Content.ReadAsByteArrayAsync(_cancel.Token).ConfigureAwait(false);
            if (code >= 400)
            {
                Fail($"{code} {HttpReasonPhrase.For(code, response.ReasonPhrase)}");
                return;
            }
            _bytes = body;
        }
    }

    private void OpenBundle()
    {
        try
        {
            var b = AssetBundle.Parse(_bytes);
            b.Register();
            assetBundle = b;
        }
        catch (InvalidDataException e)
        {
            Fail($"'{url}' is not an asset bundle: {e.Message}");
        }
    }

    private void Fail(string message)
    {
        error = message;
        _bytes = Array.Empty<byte>();
    }

    /// <summary>Aborts a request still in flight and drops its bytes; a loaded bundle stays loaded.</summary>
    public void Dispose()
    {
        if (!_done) _cancel.Cancel();
        if (_done) _bytes = Array.Empty<byte>();
    }

    public override string ToString() => $"{_method} {url}";
}
