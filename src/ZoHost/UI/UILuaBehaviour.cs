using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Sits on the root of every window: tells the scripts the window's life through
/// <c>uiFuncCall</c> ("Start", "OnShow", "OnClose", "OnDestroy") and binds the window's buttons
/// and toggles to script functions. It owns the functions it is given and releases each when
/// it is replaced, removed, or when the window goes away.
/// </summary>
public class UILuaBehaviour : Component
{
    [NonSerialized] public Dictionary<GameObject, LuaFunction> buttons = new();
    [NonSerialized] public Dictionary<GameObject, LuaFunction> toggles = new();
    [NonSerialized] public bool isInit;

    /// <summary>The click sound of the overloads that take none.</summary>
    public const string DefaultClickSound = "sound_click";

    // The press effect: up to this scale and back, each half this long.
    private static readonly Vector3 PressScale = new(1.2f, 1.2f, 1.2f);
    private const float PressHalfTime = 0.06f;

    protected override void Start()
    {
        Report("Start", gameObject);
        isInit = true;
        if (enabled) Report("OnShow", gameObject.name);
    }

    protected override void OnEnable()
    {
        if (isInit && LuaClient.Instance != null) Report("OnShow", gameObject.name);
    }

    protected override void OnDisable()
    {
        if (IsAlive(gameObject) && LuaClient.Instance != null) Report("OnClose", gameObject.name);
    }

    protected override void OnDestroy()
    {
        ClearClick();
        ClearToggle();
        if (IsAlive(gameObject) && LuaClient.Instance != null) Report("OnDestroy", gameObject.name);
    }

    // Windows are opened by scripts, so the script host is there; a window built without one (host code, tests) reports to no one.
    private static void Report(string method, object window) => LuaClient.Instance?.CallLuaFunc("uiFuncCall", method, window);

    // ---- buttons -----------------------------------------------------------------------

    /// <summary>Calls <paramref name="func"/> with <paramref name="go"/> on each click, after the click sound and the press effect.</summary>
    public void AddButtonClick(GameObject? go, LuaFunction? func) => AddClick(go, func, DefaultClickSound, true, true);

    public void AddButtonClick(GameObject? go, LuaFunction? func, string soundName) => AddClick(go, func, soundName, true, true);

    public void AddButtonClick(GameObject? go, LuaFunction? func, string soundName, bool IsScale) =>
        AddClick(go, func, soundName, true, IsScale);

    public void AddButtonClick(GameObject? go, LuaFunction? func, string soundName, bool IsPlaySound, bool IsScale) =>
        AddClick(go, func, soundName, IsPlaySound, IsScale);

    /// <summary>A click without the press effect, and without the sound unless asked for.</summary>
    public void AddButtonNoScaleClick(GameObject? go, LuaFunction? func) => AddClick(go, func, DefaultClickSound, false, false);

    public void AddButtonNoScaleClick(GameObject? go, LuaFunction? func, bool IsPlaySound) =>
        AddClick(go, func, DefaultClickSound, IsPlaySound, false);

    private void AddClick(GameObject? go, LuaFunction? func, string soundName, bool IsPlaySound, bool IsScale)
    {
        if (!IsAlive(go) || func is not { IsValid: true }) return;
        if (buttons.TryGetValue(go!, out var old)) old.Dispose();
        buttons[go!] = func;
        var button = go!.GetComponent<Button>()
                     ?? throw new InvalidOperationException($"UILuaBehaviour.AddButtonClick on '{go.name}' of window '{name}': the object has no Button");
        // A button has one script listener at a time; the template's own calls stay.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() =>
        {
            if (IsPlaySound) AudioManager.instance.PlayAudio(soundName);
            if (IsScale) PlayPressEffect(go);
            // A removed function leaves its listener behind, which then only sounds and scales.
            if (func.IsValid) func.Call(go);
        });
    }

    // Up and back to scale 1 whatever the scale was: a button the template made smaller ends at 1.
    private static void PlayPressEffect(GameObject go)
    {
        var rect = go.transform;
        var press = Tweens.Sequence();
        press.Append(rect.AnimateScale(PressScale, PressHalfTime));
        press.Append(rect.AnimateScale(Vector3.One, PressHalfTime));
        press.Play();
    }

    /// <summary>Fires the click event of the button on <paramref name="go"/> as a click would, interactable or not.</summary>
    public void SimulateButtonClick(GameObject? go)
    {
        if (IsAlive(go) && go!.GetComponent<Button>() is { } button) button.onClick.Invoke();
    }

    public void RemoveClick(GameObject? go)
    {
        if (!IsAlive(go) || !buttons.Remove(go!, out var func)) return;
        func.Dispose();
    }

    public void ClearClick() => ReleaseAll(buttons);

    // ---- drags -------------------------------------------------------------------------

    /// <summary>
    /// Makes <paramref name="func"/> the end-drag handler of the drag-and-drop component on
    /// <paramref name="go"/>: it gets the pointer's screen position when a drag of it ends. The
    /// drag component owns the function from then on (it releases it when it is replaced).
    /// </summary>
    public void AddEndDrag(GameObject? go, UGUIForDrag.Vector2Delegate? func)
    {
        var drag = IsAlive(go) ? go!.GetComponent<UGUIForDrag>() : null;
        if (drag == null)
        {
            // A text the game's tools know, spelling included.
            DebugUtil.Log(CannotDrag);
            return;
        }
        drag.EndDragDelegate = func;
    }

    private const string CannotDrag = "the game object can;t drag ";

    // ---- toggles -----------------------------------------------------------------------

    /// <summary>Calls <paramref name="luafunc"/> with <paramref name="go"/> (not the value) whenever the toggle on it changes.</summary>
    public void AddToggleValueChanged(GameObject? go, LuaFunction? luafunc)
    {
        if (!IsAlive(go) || luafunc is not { IsValid: true }) return;
        if (toggles.Remove(go!, out var old)) old.Dispose();
        toggles.Add(go!, luafunc);
        var toggle = go!.GetComponent<Toggle>()
                     ?? throw new InvalidOperationException($"UILuaBehaviour.AddToggleValueChanged on '{go.name}' of window '{name}': the object has no Toggle");
        // Earlier listeners stay attached; their functions were released above, so they stay silent.
        toggle.onValueChanged.AddListener(_ =>
        {
            if (luafunc.IsValid) luafunc.Call(go);
        });
    }

    public void RemoveToggleValueChanged(GameObject? go)
    {
        if (!IsAlive(go) || !toggles.Remove(go!, out var func)) return;
        func.Dispose();
    }

    public void ClearToggle() => ReleaseAll(toggles);

    private static void ReleaseAll(Dictionary<GameObject, LuaFunction> functions)
    {
        foreach (var f in functions.Values) f.Dispose();
        functions.Clear();
    }

    // ---- number animation --------------------------------------------------------------

    /// <summary>Tweens a number from <paramref name="oldValue"/> to <paramref name="newValue"/>, calling <paramref name="func"/> with each value.</summary>
    public void AddNumberAnimation(LuaFunction? func, int oldValue, int newValue, float duration) =>
        AddNumberAnimation(func, oldValue, newValue, duration, null);

    /// <summary>As the four-argument form; <paramref name="callback"/> runs once the number has arrived.</summary>
    public void AddNumberAnimation(LuaFunction? func, int oldValue, int newValue, float duration, Action? callback)
    {
        float value = oldValue;
        // Not bound to the window: the number runs on after the window is gone.
        var tween = Tweens.To(() => value, v => value = v, newValue, duration);
        tween.OnUpdate(() =>
        {
            if (func is { IsValid: true }) func.Call(value);
        });
        tween.OnComplete(() =>
        {
            func?.Dispose();
            callback?.Invoke();
        });
        // Killed before its end, or after it: the functions are released either way.
        tween.OnKill(() =>
        {
            func?.Dispose();
            LuaDelegates.Release(callback);
        });
    }
}
