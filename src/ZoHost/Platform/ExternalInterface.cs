using System.Text;
using System.Text.Json;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>The bridge to the app's native side: wrapped calls out, "OnSdkMessage" in.</summary>
public class ExternalInterface : Component
{
    // Readable escapes (\" rather than \u0022); the texts go to the native side, not into
    // HTML. Non-ASCII characters are escaped as \uXXXX afterwards (see AsciiOnly).
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static readonly string METHOD_NAME = "method_name";
    public static readonly string METHOD_PARAMS = "method_params";
    public static readonly string MESSAGE_METHOD_NAME = "OnGameMessage";
    public static readonly string INTERFACE_METHOD_NAME = "CallNativeInterface";

    /// <summary>The process-wide bridge, on its own surviving scene object "ExternalInterface".</summary>
    public static ExternalInterface instance
    {
        get
        {
            var owner = HostInstances.Current;
            if (IsAlive(owner.externalInterface)) return owner.externalInterface!;
            var go = new GameObject("ExternalInterface");
            SceneManager.DontDestroyOnLoad(go);
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            go.transform.localRotation = System.Numerics.Quaternion.Identity;
            go.transform.localScale = System.Numerics.Vector3.One;
            return owner.externalInterface = go.AddComponent<ExternalInterface>();
        }
    }

    public void CallMethod(string methodName, string param)
    {
        EngineLog.Info(PlatformTexts.CallMethod + methodName + PlatformTexts.Param + param);
        CallNativeMethod(MESSAGE_METHOD_NAME, Wrap(methodName, param));
    }

    public string CallReturnMethod(string methodName, string param)
    {
        EngineLog.Info(PlatformTexts.CallReturnMethod + methodName + PlatformTexts.Param + param);
        return CallNativeReturnMethod(INTERFACE_METHOD_NAME, Wrap(methodName, param));
    }

    public void CallNativeMethod(string methodName, string param)
    {
        EngineLog.Info(PlatformTexts.CallNativeMethod + methodName + PlatformTexts.Param + param);
        NativePlayer.currentActivity.Call(methodName, param);
    }

    public string CallNativeReturnMethod(string methodName, string param)
    {
        EngineLog.Info(PlatformTexts.CallNativeReturnMethod + methodName + PlatformTexts.Param + param);
        return NativePlayer.currentActivity.CallString(methodName, param);
    }

    /// <summary>A message from the native side, passed unchanged to the scripts.</summary>
    public void OnSdkMessage(string jsonstr)
    {
        EngineLog.Info(PlatformTexts.OnSdkMessage + jsonstr);
        // Dropped while no script VM lives (before start-up or during a restart).
        LuaClient.Instance?.CallLuaFunc("OnExternalMessage", jsonstr);
    }

    public bool IsAppInstalled(string appid)
    {
        string answer = CallReturnMethod("IsAppInstalled", Json(w => w.WriteString("appId", appid)));
        try
        {
            using var doc = JsonDocument.Parse(answer);
            if (doc.RootElement.ValueKind == JsonValueKind.Object &&
                doc.RootElement.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out int value))
                return value == 0;
        }
        catch (JsonException) { }
        throw new FormatException("IsAppInstalled: the answer is not a JSON object with an integer \"code\": " + answer);
    }

    public void OpenApp(string appid, string downloadUri) =>
        CallMethod("OpenApp", Json(w =>
        {
            w.WriteString("appId", appid);
            w.WriteString("downloadUrl", downloadUri);
        }));

    private static string Wrap(string methodName, string param) => Json(w =>
    {
        w.WriteString(METHOD_NAME, methodName);
        w.WriteString(METHOD_PARAMS, param);
    });

    private static string Json(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            members(w);
            w.WriteEndObject();
        }
        return AsciiOnly(Encoding.UTF8.GetString(buffer.ToArray()));
    }

    // The native side reads the text as escaped JSON; outside strings JSON holds only ASCII,
    // so every non-ASCII UTF-16 unit is inside a string and may be written as \uXXXX.
    private static string AsciiOnly(string json)
    {
        int first = 0;
        while (first < json.Length && json[first] < 0x80) first++;
        if (first == json.Length) return json;
        var sb = new StringBuilder(json.Length + 16);
        sb.Append(json, 0, first);
        for (int i = first; i < json.Length; i++)
        {
            char c = json[i];
            if (c < 0x80) sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4"));
        }
        return sb.ToString();
    }
}
