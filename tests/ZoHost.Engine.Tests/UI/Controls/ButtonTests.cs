/*
 * Tests a button's click event, which holds two kinds of listener: calls authored in JSON and
 * listeners added at run time. Parse turns the template into objects, Instantiate copies them, and
 * clicks, the return key or Invoke then fire the event, with ClickCounter recording the calls that
 * arrive. The constructor registers ClickCounter before any parsing, because the template refers
 * to it by type name. Other tests cover writing the calls back, rejecting bad ones and listeners
 * that throw.
 */
namespace ZoHost.Engine.Tests.UI.Controls;

/// <summary>What a template's button calls.</summary>
public sealed class ClickCounter : Component
{
    public int count;

    /// <summary>
    /// Authored calls find this by its name, and it has to stay public and without parameters to be
    /// accepted.
    /// </summary>
    public void Count() => count++;

    public void Fail() => throw new InvalidOperationException("counter broke");
}

public sealed class ButtonTests : IDisposable
{
    /// <summary>
    /// References are paths from the root, and the button names a counter that comes after it in
    /// the text, so they can only be resolved once the tree is read. The button's anchors stretch
    /// it over its parent. The bad call test replaces part of this text word for word, so the two
    /// must be changed together.
    /// </summary>
    private const string Template = """
        { "name": "Root", "rect": true,
          "components": [ { "type": "Canvas" } ],
          "children": [
            { "name": "Button", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
              "components": [ { "type": "Image" },
                              { "type": "Button", "targetGraphic": { "ref": "Root/Button", "component": "Image" },
                                "onClick": [ { "target": { "ref": "Root/Counter", "component": "ClickCounter" }, "method": "Count" } ] } ] },
            { "name": "Counter", "components": [ { "type": "ClickCounter" } ] } ] }
        """;

    private readonly UIScene _ui = new();
    private readonly Pointer _pointer;

    public ButtonTests()
    {
        ComponentRegistry.Register<ClickCounter>();
        _pointer = new Pointer(_ui);
        // The window brings its own Canvas, so the scene's canvas is switched off to keep it out
        // of the clicks.
        _ui.canvas.gameObject.SetActive(false);
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Gives the first root object of the text. The file name is passed because error messages must
    /// quote it.
    /// </summary>
    private static GameObject Parse(string json = Template) => ObjectFile.Parse(json, "Window.json")[0];

    [Fact]
    public void RemoveAllListenersDropsOnlyTheListenersAddedAtRunTime()
    {
        var window = GameObject.Instantiate(Parse());
        var button = window.transform.Find("Button")!.GetComponent<Button>()!;
        var counter = window.transform.Find("Counter")!.GetComponent<ClickCounter>()!;
        int runtime = 0;
        button.onClick.AddListener(() => runtime++);
        _ui.Frame();

        _pointer.Click(400, 300);
        Assert.Equal((1, 1), (counter.count, runtime));
        // Only the run-time listener goes: the next click raises the counter to 2 while runtime
        // stays at 1.
        button.onClick.RemoveAllListeners();
        _pointer.Click(400, 300);
        Assert.Equal((2, 1), (counter.count, runtime));
        Assert.Equal(1, button.onClick.GetPersistentEventCount());

        // Selecting the button lets the return key fire the same authored call without the
        // pointer.
        _ui.world.EventSystem.SetSelectedGameObject(button.gameObject);
        _pointer.Keys("return").Keys();
        Assert.Equal(3, counter.count);
    }

    [Fact]
    public void CopiesCallTheirOwnTargetsAndCarryNoRunTimeListeners()
    {
        var template = Parse();
        var templateCounter = template.transform.Find("Counter")!.GetComponent<ClickCounter>()!;
        var first = GameObject.Instantiate(template);
        var firstButton = first.transform.Find("Button")!.GetComponent<Button>()!;
        firstButton.onClick.AddListener(() => { });
        // Copied from a copy that already has a run-time listener, to show that the listener is
        // not carried over while the authored call is.
        var second = GameObject.Instantiate(first);
        var secondButton = second.transform.Find("Button")!.GetComponent<Button>()!;

        Assert.Equal(0, secondButton.onClick.runtimeListenerCount);
        // The target is moved to the counter inside the new copy; if it still pointed at the
        // source, clicking one window would act on another.
        Assert.Same(second.transform.Find("Counter")!.GetComponent<ClickCounter>(), secondButton.onClick.GetPersistentTarget(0));
        Assert.NotSame(firstButton.onClick, secondButton.onClick);
        secondButton.onClick.Invoke();
        Assert.Equal((0, 0, 1), (templateCounter.count, first.transform.Find("Counter")!.GetComponent<ClickCounter>()!.count,
            second.transform.Find("Counter")!.GetComponent<ClickCounter>()!.count));
    }

    [Fact]
    public void AuthoredCallsAreWrittenBackAndRead()
    {
        var written = ObjectFile.Write(new[] { Parse() });
        Assert.Contains("\"method\": \"Count\"", written);
        var again = ObjectFile.Parse(written, "again.json")[0];
        var button = again.transform.Find("Button")!.GetComponent<Button>()!;
        Assert.Equal("Count", button.onClick.GetPersistentMethodName(0));
        // The reference must lead to the counter in the newly read tree, which shows that the
        // target was written as well as the method name.
        Assert.Same(again.transform.Find("Counter")!.GetComponent<ClickCounter>(), button.onClick.GetPersistentTarget(0));
    }

    [Theory]
    [InlineData("\"method\": \"Nope\"", "onClick[0]: ClickCounter has no public method Nope() without parameters")]
    [InlineData("\"method\": \"Count\", \"args\": 1", "unknown key \"args\"")]
    [InlineData("\"method\": \"Count\", \"target\": { \"ref\": \"Root/Missing\" }", "no object at \"Root/Missing\"")]
    public void ABadAuthoredCallNamesTheFieldAndTheProblem(string call, string message)
    {
        // A case with its own target replaces the whole call; the others keep the good target and
        // change only what follows it. If the searched text no longer matched the template, the
        // JSON would stay valid and nothing would be thrown.
        var json = Template.Replace("\"target\": { \"ref\": \"Root/Counter\", \"component\": \"ClickCounter\" }, \"method\": \"Count\"",
            call.Contains("target") ? call : "\"target\": { \"ref\": \"Root/Counter\", \"component\": \"ClickCounter\" }, " + call);
        var e = Assert.Throws<ContentException>(() => Parse(json));
        Assert.Contains(message, e.Message);
        Assert.Contains("Window.json", e.Message);
    }

    [Fact]
    public void AFailingListenerIsLoggedAndTheOthersStillRun()
    {
        var ev = new Button.ButtonClickedEvent();
        var counter = new GameObject("C").AddComponent<ClickCounter>();
        // The authored call throws, and so does the first run-time listener, so the count of 1
        // below shows that the event carries on past a failure of either kind.
        ev.AddPersistentListener(new PersistentCall(counter, nameof(ClickCounter.Fail)));
        int after = 0;
        ev.AddListener(() => throw new InvalidOperationException("listener broke"));
        ev.AddListener(() => after++);
        using var log = EngineLog.Capture();
        ev.Invoke();

        Assert.Equal(1, after);
        Assert.True(log.Contains("counter broke"));
        Assert.True(log.Contains("listener broke"));
    }
}
