/*
 * Serves three small HTTP routes next to the TCP game server. Start binds the listener and sets
 * ServeAsync going, which takes requests one after another and hands each to AnswerAsync on a task
 * of its own. AnswerAsync picks a handler by method and path; the handlers return a status,
 * content type and body, and AnswerAsync alone writes them to the response. A token issued by
 * Login is what a client later shows over TCP. StopAsync stops the listener, which ends the accept
 * loop, and then waits for that loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ZoHost.DemoServer.Game;

namespace ZoHost.DemoServer.Http;

/// <summary>
/// The HTTP side on 127.0.0.1: <c>POST /login</c> (JSON name and password, answers a token for
/// the TCP login), <c>GET /notices</c> (JSON) and <c>GET /files/NAME</c> (the bytes of a file of
/// the server's <c>files</c> folder).
/// </summary>
public sealed class HttpFrontDoor
{
    private const int MaxNameChars = 30;
    /// <summary>
    /// The limit is inclusive: a body of exactly 65536 bytes is read, and one byte more makes
    /// ReadBodyAsync return null.
    /// </summary>
    private const int MaxBodyBytes = 64 * 1024;

    private readonly GameServer _server;
    private readonly int _askedPort;
    /// <summary>
    /// Not readonly, because Start swaps in a new listener when the old one failed.
    /// </summary>
    private HttpListener _listener = new();
    private readonly string _files = Path.Combine(AppContext.BaseDirectory, "files");
    /// <summary>
    /// Starts out completed, so there is a task to await even when the accept loop was never
    /// started.
    /// </summary>
    private Task _serving = Task.CompletedTask;

    public HttpFrontDoor(GameServer server, int port)
    {
        _server = server;
        _askedPort = port;
    }

    public int Port { get; private set; }

    public void Start()
    {
        // The listener takes no port 0: a free one is asked of the system, and asked again
        // should another program take it first.
        for (int attempt = 1; ; attempt++)
        {
            // A fixed port is the same on each attempt; with 0 asked, each attempt probes for a
            // new one.
            Port = _askedPort != 0 ? _askedPort : FreePort();
            // The listener may still carry the prefix of a failed attempt, with that attempt's
            // port.
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                // With port 0 asked, attempts 1 to 9 may fail and go round again; the tenth
                // failure leaves Start. A fixed port that cannot be bound throws to the caller at
                // once, since asking again would give the same port.
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (_askedPort == 0 && attempt < 10) { }
            catch (ArgumentNullException) when (attempt < 10)
            {
                // .NET's listener fails this way when a client's connection is already waiting as
                // it starts (clients retrying against a restarted server): a new listener, again.
                _listener.Close();
                _listener = new HttpListener();
            }
        }
        _serving = ServeAsync();
    }

    /// <summary>
    /// Binds to port 0 so the system assigns a number, reads it, and releases the port on return.
    /// Between that and the listener's own bind another program can take it, which is why Start
    /// retries.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public async Task StopAsync()
    {
        // Stopping makes the pending GetContextAsync fail, so ServeAsync returns and the await
        // below can finish. Answers already running on their own tasks are not waited for.
        _listener.Stop();
        await _serving;
        _listener.Close();
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            // Not awaited, so a slow upload or download does not keep the next request from being
            // accepted.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        string path = request.Url?.AbsolutePath ?? "/";
        try
        {
            // Arms are tried from top to bottom: the right method for a path comes first, then the
            // same path with any other method gives 405. For example, GET /login skips the first
            // arm and gets 405, while POST /files/a.txt matches no arm but the last and gets 404.
            var (status, type, body) = (request.HttpMethod, path) switch
            {
                ("POST", "/login") => Login(await ReadBodyAsync(request)),
                (_, "/login") => Error(405, "use POST for /login"),
                ("GET", "/notices") => Json(200, NoticeList()),
                (_, "/notices") => Error(405, "use GET for /notices"),
                ("GET", _) when path.StartsWith("/files/", StringComparison.Ordinal) => await FileAsync(path["/files/".Length..]),
                _ => Error(404, $"nothing at {path}"),
            };
            response.StatusCode = status;
            response.ContentType = type;
            // Set before the first write, because the headers leave with it and cannot change
            // afterwards.
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body);
            ServerLog.Info($"http {request.HttpMethod} {path} from {request.RemoteEndPoint}: {status}");
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or SocketException)
        {
            ServerLog.Warning($"http {request.HttpMethod} {path} from {request.RemoteEndPoint} failed: {e.Message}");
        }
        finally
        {
            // Runs after success and failure alike, so the client is not left waiting. Closing can
            // itself fail when the client has gone.
            try { response.Close(); } catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
        }
    }

    /// <summary>
    /// Counts the bytes that really arrive instead of relying on a declared length. Null means too
    /// large; an empty body gives an empty array, which Login then rejects as not being JSON.
    /// </summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpListenerRequest request)
    {
        using var copy = new MemoryStream();
        var chunk = new byte[8192];
        int n;
        while ((n = await request.InputStream.ReadAsync(chunk)) > 0)
        {
            if (copy.Length + n > MaxBodyBytes) return null;
            copy.Write(chunk, 0, n);
        }
        return copy.ToArray();
    }

    private (int, string, byte[]) Login(byte[]? body)
    {
        if (body == null) return Error(413, $"a login body has at most {MaxBodyBytes} bytes");
        JsonNode? json;
        try
        {
            json = JsonNode.Parse(body);
        }
        catch (JsonException e)
        {
            return Error(400, $"the login body is not JSON: {e.Message}");
        }
        // Anything but an object with a text under "name" ends as null: an array fails the cast,
        // and {"name": 5} fails TryGetValue. " Ann " becomes "Ann", and the length is checked
        // after the trim.
        string? name = (json as JsonObject)?["name"] is JsonValue v && v.TryGetValue(out string? s) ? s.Trim() : null;
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameChars)
            return Error(400, $"the login body needs \"name\": a text of 1 to {MaxNameChars} characters");
        // The same token store is asked by ClientSession.Login when the client presents the token
        // over TCP.
        var (token, account) = _server.Tokens.Issue(name);
        ServerLog.Info($"http login: {account.Name} (player {account.PlayerId}) got a token");
        return Json(200, new JsonObject
        {
            ["token"] = token,
            ["playerId"] = account.PlayerId,
            ["name"] = account.Name,
            ["tcpHost"] = "127.0.0.1",
            ["tcpPort"] = _server.TcpPort,
        });
    }

    private static JsonObject NoticeList()
    {
        var list = new JsonArray();
        foreach (var n in Notices.All) list.Add(new JsonObject { ["id"] = n.Id, ["title"] = n.Title, ["body"] = n.Body });
        return new JsonObject { ["time"] = GameServer.Now(), ["notices"] = list };
    }

    /// <summary>
    /// GetFileName must give the name back unchanged: "a/b.png" yields "b.png", differs, and gets
    /// the same 404 as a missing file.
    /// </summary>
    private async Task<(int, string, byte[])> FileAsync(string name)
    {
        // Only plain names of the folder itself: no way up or across.
        if (name.Length == 0 || name != Path.GetFileName(name) || name.StartsWith('.'))
            return Error(404, $"no file {name}");
        var path = Path.Combine(_files, name);
        if (!File.Exists(path)) return Error(404, $"no file {name}");
        // Lower-cased first, so "Logo.PNG" is sent as image/png too.
        string type = Path.GetExtension(name).ToLowerInvariant() switch
        {
            ".png" => "image/png",
            ".json" => "application/json",
            ".txt" => "text/plain; charset=utf-8",
            _ => "application/octet-stream",
        };
        return (200, type, await File.ReadAllBytesAsync(path));
    }

    private static (int, string, byte[]) Json(int status, JsonNode node) =>
        (status, "application/json; charset=utf-8", Encoding.UTF8.GetBytes(node.ToJsonString()));

    private static (int, string, byte[]) Error(int status, string message) => Json(status, new JsonObject { ["error"] = message });
}
