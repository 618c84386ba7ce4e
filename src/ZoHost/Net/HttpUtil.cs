using System.Collections;
using System.Net;
using System.Text;
using System.Text.Unicode;
using ZoHost;
using ZoHost.Engine;

namespace ZoClient;

/// <summary>
/// HTTP for the scripts: a blocking JSON POST, an asynchronous JSON POST and an asynchronous
/// GET of raw bytes (for which an answer of 400 or above is an error). The asynchronous ones go
/// through one request path, which also reads the file URLs the engine's web request reads; they
/// run as tasks of this component and answer through script callbacks on the main thread; each
/// callback is called at most once, and both are released when their request is over (or when
/// the component goes with the request still in flight).
/// </summary>
public class HttpUtil : Component
{
    private const string ErrorLog = "http 请求错误:";

    public static HttpUtil? Instance;

    /// <summary>Where the callbacks go; set by the script host while its VM lives.</summary>
    internal ScriptCalls? Scripts { get; set; }

    // The callbacks of the requests in flight. A task stopped with the component never reaches
    // its end, so the component releases what they held when it goes.
    private readonly HashSet<object> _held = new(ReferenceEqualityComparer.Instance);

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        foreach (var f in _held.ToList()) Drop(f);
    }

    /// <summary>POSTs <paramref name="content"/> as JSON and returns the answer text; every failure is thrown.</summary>
    public static string SendPost(string url, string content)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(content);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"SendPost needs an http:// or https:// URL, not '{url}'", nameof(url));
        // The caller waits on the main thread, which has no synchronisation context to deadlock on.
        var (code, body) = HttpExchange.FetchAsync(HttpMethod.Post, uri, new UTF8Encoding(false).GetBytes(content), "application/json")
            .GetAwaiter().GetResult();
        if (code >= 400) throw new HttpRequestException($"POST {url} failed: {HttpExchange.StatusText(code)}", null, (HttpStatusCode)code);
        return DecodeText(body);
    }

    /// <summary>
    /// The body as text: UTF-8, unless it starts with the byte-order mark of another Unicode
    /// encoding (as a text reader that detects them reads it), decoded in one pass.
    /// </summary>
    private static string DecodeText(byte[] body)
    {
        var (encoding, mark) = body switch
        {
            [0xFF, 0xFE, 0, 0, ..] => (Encoding.UTF32, 4),
            [0, 0, 0xFE, 0xFF, ..] => (new UTF32Encoding(bigEndian: true, byteOrderMark: true), 4),
            [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
            [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
            [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
            _ => (Encoding.UTF8, 0),
        };
        return encoding.GetString(body, mark, body.Length - mark);
    }

    /// <summary>
    /// Hands an answer body to a script as its text. A Lua string holds UTF-8 bytes, so a body
    /// that is valid UTF-8 goes as it is (less a leading byte-order mark) rather than decoded
    /// into a .NET string and encoded back, which held the answer three times over; only a body
    /// with bytes that are not UTF-8 is decoded, replacing them as the decoder does.
    /// </summary>
    private static void CallWithText(ScriptCalls calls, object function, byte[] body)
    {
        int mark = body is [0xEF, 0xBB, 0xBF, ..] ? 3 : 0;
        if (!Utf8.IsValid(body.AsSpan(mark))) calls.Call(function, Encoding.UTF8.GetString(body, mark, body.Length - mark));
        else calls.Call(function, mark == 0 ? body : body[mark..]);
    }

    public void sendRequest(string url, string message, object? callback, object? errorCallback) =>
        StartCoroutine(SendRequest(url, message, callback, errorCallback));

    public IEnumerator SendRequest(string url, string message, object? callback, object? errorCallback)
    {
        Hold(callback, errorCallback);
        try
        {
            if (!Start(() => HttpExchange.Post(url, Encoding.UTF8.GetBytes(message ?? ""), "application/json;charset=utf-8"), errorCallback, out var exchange))
                yield break;
            yield return exchange;
            if (exchange.Error != null)
            {
                Fail(exchange.Error, errorCallback);
                yield break;
            }
            CallOnce(callback, (calls, f) => CallWithText(calls, f, exchange.Body));
        }
        finally
        {
            Drop(callback);
            Drop(errorCallback);
        }
    }

    public void sendGet(string url, object? callback, object? errorCallback) =>
        StartCoroutine(SendGetRequset(url, callback, errorCallback));

    public IEnumerator SendGetRequset(string url, object? callback, object? errorCallback)
    {
        Hold(callback, errorCallback);
        try
        {
            if (!Start(() => HttpExchange.Get(url), errorCallback, out var exchange)) yield break;
            yield return exchange;
            var error = exchange.Error ?? (exchange.StatusCode >= 400 ? HttpExchange.StatusText(exchange.StatusCode) : null);
            if (error != null)
            {
                Fail(error, errorCallback);
                yield break;
            }
            CallOnce(callback, (calls, f) => calls.Call(f, exchange.Body));
        }
        finally
        {
            Drop(callback);
            Drop(errorCallback);
        }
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
        Drop(function);
    }

    private void Hold(object? callback, object? errorCallback)
    {
        if (callback != null) _held.Add(callback);
        if (errorCallback != null) _held.Add(errorCallback);
    }

    /// <summary>Releases a callback its request is done with, called or not; once, however often it is dropped.</summary>
    private void Drop(object? function)
    {
        if (function == null || !_held.Remove(function)) return;
        if (Scripts is { } calls && calls.IsFunction(function)) calls.Release(function);
    }

    private void Fail(string error, object? errorCallback)
    {
        DebugUtil.Log(ErrorLog + error);
        CallOnce(errorCallback, (calls, f) => calls.Call(f, error));
    }
}
