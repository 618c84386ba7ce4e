using System.Text.Json;

namespace ZoHost.Engine;

/// <summary>
/// The desktop's native side. It knows the activity methods "OnGameMessage" (no result) and
/// "CallNativeInterface" (string result), both taking a wrapped call
/// {"method_name": …, "method_params": …}. "IsAppInstalled" is answered at once from the
/// app ids of <see cref="AppSettings.installedApps"/>; every other logical method ("OpenApp"
/// included) is answered one frame later through "OnSdkMessage" to the scene object
/// <see cref="ReplyObject"/>. Nothing is ever started or opened.
/// </summary>
public sealed class DesktopActivity : NativeActivity
{
    // Readable escapes (\" rather than \u0022); the texts go to the native side, not into HTML.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The scene object the replies are sent to.</summary>
    public const string ReplyObject = "ExternalInterface";

    private readonly World _world;
    private readonly List<(int frame, string json)> _pending = new();

    public DesktopActivity(World world)
    {
        _world = world;
        world.AddFrameSystem(_ => DeliverReplies());
    }

    public override void Call(string methodName, string arg)
    {
        if (methodName != "OnGameMessage") throw NoSuchMethod(methodName, withResult: false);
        var (method, param) = Unwrap(arg);
        Queue(method, param);
    }

    public override string CallString(string methodName, string arg)
    {
        if (methodName != "CallNativeInterface") throw NoSuchMethod(methodName, withResult: true);
        var (method, param) = Unwrap(arg);
        if (method == "IsAppInstalled")
            return Code(IsInstalled(ReadString(param, "appId")) ? 0 : 1);
        Queue(method, param);
        return Code(0);
    }

    private bool IsInstalled(string? appId) => appId != null && _world.App.installedApps.Contains(appId);

    private void Queue(string method, string param)
    {
        int code = method == "OpenApp" && !IsInstalled(ReadString(param, "appId")) ? 1 : 0;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("method_name", method);
            w.WriteNumber("code", code);
            w.WriteString("method_params", param);
            w.WriteEndObject();
        }
        _pending.Add((_world.FrameCount, System.Text.Encoding.UTF8.GetString(buffer.ToArray())));
    }

    private void DeliverReplies()
    {
        for (int i = 0; i < _pending.Count;)
        {
            var (frame, json) = _pending[i];
            if (frame >= _world.FrameCount) { i++; continue; }
            _pending.RemoveAt(i);
            NativeMessenger.SendMessage(ReplyObject, "OnSdkMessage", json);
        }
    }

    private static (string method, string param) Unwrap(string wrapped)
    {
        try
        {
            using var doc = JsonDocument.Parse(wrapped);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object &&
                root.TryGetProperty("method_name", out var m) && m.ValueKind == JsonValueKind.String)
            {
                string param = root.TryGetProperty("method_params", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString()! : "";
                return (m.GetString()!, param);
            }
        }
        catch (JsonException) { }
        throw new ArgumentException($"native call is not a wrapped call with \"method_name\": {wrapped}");
    }

    private static string? ReadString(string json, string key)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(key, out var v) &&
                   v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        }
        catch (JsonException) { return null; }
    }

    private static string Code(int code) => $"{{\"code\":{code}}}";
}
