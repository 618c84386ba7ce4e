namespace ZoHost.Engine.Tests.Native;

public sealed class DesktopActivityTests : IDisposable
{
    private readonly World _world = new();

    /// <summary>
    /// Only this app counts as installed, so the tests can ask about one present and one absent
    /// app.
    /// </summary>
    public DesktopActivityTests() => _world.App.installedApps.Add("com.example.chat");

    public void Dispose() => _world.Dispose();

    private sealed class SdkInbox : Component
    {
        public readonly List<(int frame, string json)> Received = new();
        /// <summary>
        /// Private and never called directly here: the reply finds it by its method name.
        /// </summary>
        private void OnSdkMessage(string json) => Received.Add((Time.frameCount, json));
    }

    /// <summary>
    /// The parameters travel as a string inside the JSON, so JSON parameters are encoded twice and
    /// must be parsed again by the reader.
    /// </summary>
    private static string Wrap(string method, string param) =>
        System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["method_name"] = method, ["method_params"] = param });

    /// <summary>
    /// Code 0 means the app is in the installed list, and 1 that it is not.
    /// </summary>
    [Theory]
    [InlineData("com.example.chat", "{\"code\":0}")]
    [InlineData("com.example.other", "{\"code\":1}")]
    public void IsAppInstalledAnswersFromTheInstalledApps(string appId, string answer)
    {
        var activity = NativePlayer.currentActivity;
        Assert.Equal(answer, activity.CallString("CallNativeInterface", Wrap("IsAppInstalled", $"{{\"appId\":\"{appId}\"}}")));
    }

    [Fact]
    public void OtherMethodsAreAnsweredOneFrameLaterThroughOnSdkMessage()
    {
        // The receiver must carry exactly this name, or the reply would have no object to reach.
        var inbox = new GameObject(DesktopActivity.ReplyObject).AddComponent<SdkInbox>();
        _world.Tick(0.016f);
        NativePlayer.currentActivity.Call("OnGameMessage", Wrap("OpenApp", "{\"appId\":\"com.example.other\",\"downloadUrl\":\"https://x\"}"));
        // Taken right after the call, so the reply's frame can be checked as exactly one later.
        int sentIn = _world.FrameCount;
        Assert.Empty(inbox.Received);
        _world.Tick(0.016f);
        var (frame, json) = Assert.Single(inbox.Received);
        Assert.Equal(sentIn + 1, frame);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal("OpenApp", doc.RootElement.GetProperty("method_name").GetString());
        Assert.Equal(1, doc.RootElement.GetProperty("code").GetInt32());
        // The reply carries the request's own parameters back as a string.
        Assert.Contains("downloadUrl", doc.RootElement.GetProperty("method_params").GetString());
    }

    /// <summary>
    /// "OnGameMessage" is accepted by Call, as the test above shows, but not by CallString, so a
    /// name is known only for its own kind of call.
    /// </summary>
    [Theory]
    [InlineData("Vibrate", false)]
    [InlineData("OnGameMessage", true)]
    public void AnUnknownActivityMethodThrows(string method, bool withResult)
    {
        var activity = NativePlayer.currentActivity;
        var e = Assert.Throws<InvalidOperationException>(() =>
        {
            if (withResult) activity.CallString(method, Wrap("X", ""));
            else activity.Call(method, Wrap("X", ""));
        });
        Assert.Contains(method, e.Message);
    }

    [Fact]
    public void AMessageToAMissingObjectIsDroppedWithAWarning()
    {
        using var log = EngineLog.Capture();
        // A missing target makes SendMessage return false instead of throwing.
        Assert.False(NativeMessenger.SendMessage("Nobody", "OnSdkMessage", "{}"));
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("\"Nobody\""));
    }
}
