/*
 * Tests the bridge that sends calls to the native side as JSON text. RecordingActivity takes the
 * place of the native side through the static NativePlayer.currentActivity: it keeps the calls in
 * order and returns a set answer. CallMethod and OpenApp expect no answer, while IsAppInstalled
 * decides from the returned text. Log lines are checked through a capture opened before each test
 * and closed after it.
 */
using System.Text.Json;
using ZoHost.Engine;

namespace ZoHost.Tests.Platform;

public sealed class ExternalInterfaceTests : IDisposable
{
    private readonly World _world = new();
    private readonly LogCapture _log = EngineLog.Capture();
    private readonly RecordingActivity _native = new();

    /// <summary>
    /// The activity is static, so it is set before a test touches the bridge and removed in
    /// Dispose.
    /// </summary>
    public ExternalInterfaceTests() => NativePlayer.currentActivity = _native;

    public void Dispose()
    {
        NativePlayer.currentActivity = null!;
        _log.Dispose();
        _world.Dispose();
    }

    /// <summary>The native side as the bridge sees it: records the calls, answers with a set text.</summary>
    private sealed class RecordingActivity : NativeActivity
    {
        public readonly List<(string method, string arg)> Calls = new();
        public string Answer = "{\"code\":0}";

        public override void Call(string methodName, string arg) => Calls.Add((methodName, arg));

        public override string CallString(string methodName, string arg)
        {
            Calls.Add((methodName, arg));
            return Answer;
        }
    }

    /// <summary>
    /// Returns the two texts of the envelope and fails if its properties are missing, extra or in
    /// another order. The parameter is read as a string, so JSON inside it stays text.
    /// </summary>
    private static (string name, string param) Unwrap(string wrapped)
    {
        using var doc = JsonDocument.Parse(wrapped);
        Assert.Equal(new[] { "method_name", "method_params" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        return (doc.RootElement.GetProperty("method_name").GetString()!, doc.RootElement.GetProperty("method_params").GetString()!);
    }

    /// <summary>
    /// The parameter is wrapped as text whether it is empty, JSON or plain. The envelope must be
    /// pure ASCII, yet parsing it has to return the exact input, including the emoji, which takes
    /// two UTF-16 units and so two escapes.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"name\":\"李雷 \\\"the\\\" player\"}")]
    [InlineData("plain text with \"quotes\" and ünïcödé")]
    [InlineData("emoji 🎮 outside the basic plane")]
    public void CallMethod_wraps_the_parameter_text_as_one_JSON_string(string param)
    {
        ExternalInterface.instance.CallMethod("Share", param);

        var (method, arg) = Assert.Single(_native.Calls);
        Assert.Equal("OnGameMessage", method);
        Assert.Equal(("Share", param), Unwrap(arg));
        Assert.All(arg, c => Assert.True(c < 0x80, $"'{c}' is not escaped in {arg}"));
        Assert.Contains("ExternalInterface methodName: Share param: " + param, _log.Messages(LogLevel.Info));
        Assert.Contains(_log.Messages(LogLevel.Info), m => m.StartsWith("ExtraInterfaceAndroidImpl CallNativeMethod methodName: OnGameMessage param: "));
    }

    [Fact]
    public void OpenApp_sends_the_app_id_then_the_download_url()
    {
        ExternalInterface.instance.OpenApp("com.example.chat", "https://example.invalid/get");

        var (name, param) = Unwrap(Assert.Single(_native.Calls).arg);
        Assert.Equal("OpenApp", name);
        Assert.Equal("{\"appId\":\"com.example.chat\",\"downloadUrl\":\"https://example.invalid/get\"}", param);
    }

    [Theory]
    [InlineData("{\"code\":0}", true)]
    [InlineData("{\"code\":1}", false)]
    [InlineData("{\"code\":-3,\"msg\":\"no\"}", false)]
    public void IsAppInstalled_is_true_exactly_for_code_zero(string answer, bool installed)
    {
        _native.Answer = answer;
        Assert.Equal(installed, ExternalInterface.instance.IsAppInstalled("com.example.chat"));

        var (method, arg) = Assert.Single(_native.Calls);
        // A question goes through CallString under this name, unlike the one-way calls, which use
        // OnGameMessage.
        Assert.Equal("CallNativeInterface", method);
        Assert.Equal(("IsAppInstalled", "{\"appId\":\"com.example.chat\"}"), Unwrap(arg));
    }

    /// <summary>
    /// The answers are an empty text, a non-JSON word, an object without code, a code given as a
    /// string and an array; they end in a FormatException and not in false.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("yes")]
    [InlineData("{\"result\":0}")]
    [InlineData("{\"code\":\"0\"}")]
    [InlineData("[0]")]
    public void IsAppInstalled_fails_on_an_answer_without_an_integer_code(string answer)
    {
        _native.Answer = answer;
        Assert.Throws<FormatException>(() => ExternalInterface.instance.IsAppInstalled("x"));
    }

    [Fact]
    public void The_instance_lives_on_its_own_object_that_survives_a_scene_change()
    {
        var bridge = ExternalInterface.instance;
        Assert.Same(bridge, ExternalInterface.instance);
        Assert.Equal("ExternalInterface", bridge.gameObject.name);
        Assert.Null(bridge.transform.parent);

        var sceneObject = new GameObject("OfTheOldScene");
        var scene = Path.Combine(Directory.CreateTempSubdirectory("zohost-bridge").FullName, "other.json");
        try
        {
            File.WriteAllText(scene, """{ "objects": [ { "name": "Other" } ] }""");
            SceneManager.LoadScene(scene);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(scene)!, true);
        }

        Assert.NotNull(GameObject.Find("Other"));
        // Shows that the change of scene did destroy ordinary objects, so the bridge's survival
        // means something.
        Assert.False(EngineObject.IsAlive(sceneObject));
        Assert.True(EngineObject.IsAlive(bridge));
        Assert.Same(bridge, ExternalInterface.instance);
    }

    [Fact]
    public void A_message_before_any_script_host_is_dropped()
    {
        // With no script host to receive it, the message is only logged.
        ExternalInterface.instance.OnSdkMessage("{\"a\":1}");
        Assert.Contains(_log.Messages(LogLevel.Info), m => m.EndsWith("---OnSdkMessage: {\"a\":1}"));
    }
}
