namespace ZoHost.Engine;

/// <summary>
/// Binds the <see cref="Text"/> on its scene object to a phrase key: while enabled the text
/// shows the phrase in the current language of <see cref="Localization.current"/>, and follows
/// every switch. Authored as <c>{"type": "LocalizedText", "key": "login.title"}</c>; without a
/// localization (or with an empty key) the text keeps what it has.
/// </summary>
public sealed class LocalizedText : Component
{
    [SerializeField("key")] private string _key = "";

    [NonSerialized] internal int bindingIndex = -1;
    [NonSerialized] private Text? _target;
    [NonSerialized] private Localization.Bindings? _bindings;

    /// <summary>The phrase key; setting it translates the text at once.</summary>
    public string key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            if (bindingIndex >= 0 && _bindings!.sources is { Count: > 0 } sources) Translate(sources[^1]);
        }
    }

    /// <summary>The text this key is shown in: the <see cref="Text"/> on the same scene object.</summary>
    public Text? target => IsAlive(_target) ? _target : _target = GetComponent<Text>();

    internal void Translate(Localization source)
    {
        if (_key.Length == 0 || source.table == null) return;
        if (target is { } t) t.text = source.GetPhrase(_key);
    }

    protected internal override void OnEnable()
    {
        _bindings = Localization.BindingsOf(World.Current!);
        _bindings.Bind(this);
    }

    protected internal override void OnDisable() => _bindings!.Unbind(this);
}
