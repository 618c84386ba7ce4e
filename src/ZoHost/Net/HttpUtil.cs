using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using ZoHost;
using ZoHost.Engine;

namespace ZoClient;

/// <summary>
/// HTTP for the scripts: a blocking JSON POST, an asynchronous JSON POST and an asynchronous
/// GET of raw bytes (for which an answer of 400 or above is an error). The asynchronous ones go
/// through one request path, which also reads the file URLs the engine's web request reads; they
/// run as tasks of this component and answer through script callbacks on the main thread; each
/// callback is called at most once and then released.
/// </summary>
public class HttpUtil : Component
{
    private const string ErrorLog = "http 请求错误:";

    public static HttpUtil? Instance;

    /// <summary>Where the callbacks go; set by the script host while its VM lives.</summary>
    internal ScriptCalls? Scripts { get; set; }

    protected override void Awake()
    {
        Instance = this;
    }

    /// <summary>POSTs <paramref name="content"/> as JSON and returns the answer text; every failure is thrown.</summary>
    public static string SendPost(string url, string content)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(content);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"SendPost needs an http:// or https:// URL, not '{url}'", nameof(url));
        using var request = new HttpRequestMessage(HttpMethod.Post, uri);
        request.Content = new ByteArrayContent(new UTF8Encoding(false).GetBytes(content));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        using var response = HttpExchange.Http.Send(request, HttpCompletionOption.ResponseHeadersRead);
        int code = (int)response.StatusCode;
        if (code >= 400) throw new HttpRequestException($"POST {url} failed: {HttpExchange.StatusText(code)}", null, response.StatusCode);
        using var reader = new StreamReader(response.Content.ReadAsStream(), new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    public void sendRequest(string url, string message, object? callback, object? errorCallback) =>
        StartCoroutine(SendRequest(url, message, callback, errorCallback));

    public IEnumerator SendRequest(string url, string message, object? callback, object? errorCallback)
    {
        if (!Start(() => HttpExchange.Post(url, Encoding.UTF8.GetBytes(message ?? ""), "application/json;charset=utf-8"), errorCallback, out var exchange))
            yield break;
        yield return exchange;
        if (exchange.ConnectionError != null)
        {
            Fail(exchange.ConnectionError, errorCallback);
            yield break;
        }
        CallOnce(callback, (calls, f) => calls.Call(f, exchange.BodyText()));
    }

    public void sendGet(string url, object? callback, object? errorCallback) =>
        StartCoroutine(SendGetRequset(url, callback, errorCallback));

    public IEnumerator SendGetRequset(string url, object? callback, object? errorCallback)
    {
        if (!Start(() => HttpExchange.Get(url), errorCallback, out var exchange)) yield break;
        yield return exchange;
        var error = exchange.ConnectionError ?? (exchange.StatusCode >= 400 ? HttpExchange.StatusText(exchange.StatusCode) : null);
        if (error != null)
        {
            Fail(error, errorCallback);
            yield break;
        }
        CallOnce(callback, (calls, f) => calls.Call(f, exchange.Body));
    }

    /// <summary>Starts a request; a URL that cannot be requested at all goes to the error callback.</summary>
    private bool Start(Func<HttpExchange> start, object? errorCallback, out HttpExchange exchange)
    {
        try
        {
            exchange = start();
            return true;
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            Fail(e.Message, errorCallback);
            exchange = null!;
            return false;
        }
    }

    /// <summary>Calls a callback that is set, once, then releases it.</summary>
    private void CallOnce(object? function, Action<ScriptCalls, object> call)
    {
        var calls = Scripts;
        if (calls == null || !calls.IsSet(function)) return;
        call(calls, function!);
        calls.Release(function!);
    }

    private void Fail(string error, object? errorCallback)
    {
        DebugUtil.Log(ErrorLog + error);
        CallOnce(errorCallback, (calls, f) => calls.Call(f, error));
    }
}
