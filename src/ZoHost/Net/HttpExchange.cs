using System.Net;

namespace ZoClient;

/// <summary>
/// One HTTP request in flight on the thread pool; a task yields it and reads the outcome once
/// <see cref="isDone"/>. Unlike the engine's web request, an answer of any status counts as an
/// answer and keeps its body; only a request that got none (name, refusal, broken connection,
/// timeout) has a <see cref="ConnectionError"/>.
/// </summary>
internal sealed class HttpExchange : ZoHost.Engine.IWaitable
{
    /// <summary>One client for every request of the host; it is safe to share between threads.</summary>
    internal static readonly HttpClient Http = new();

    private readonly Task _work;

    public HttpExchange(HttpRequestMessage request)
    {
        _work = Task.Run(() => RunAsync(request));
    }

    public bool isDone => _work.IsCompleted;

    public string? ConnectionError { get; private set; }

    public byte[] Body { get; private set; } = Array.Empty<byte>();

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

    private async Task RunAsync(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await Http.SendAsync(request, HttpCompletionOption.ResponseContentRead).ConfigureAwait(false))
            {
                Body = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            ConnectionError = e.Message;
            Body = Array.Empty<byte>();
        }
    }
}
