namespace ZoHost.Engine;

/// <summary>
/// Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off it also keeps at
/// least one on (the first one, when the group starts with none).
/// </summary>
public class ToggleGroup : Component
{
    [SerializeField("allowSwitchOff")] private bool _allowSwitchOff;
    [NonSerialized] private readonly List<Toggle> _toggles = new();

    public bool allowSwitchOff
    {
        get => _allowSwitchOff;
        set => _allowSwitchOff = value;
    }

    protected internal override void Start() => EnsureValidState();

    internal void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    internal void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle of the group off (telling their listeners when <paramref name="sendCallback"/>).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        ArgumentNullException.ThrowIfNull(toggle);
        if (!_toggles.Contains(toggle))
            throw new ArgumentException($"toggle '{toggle.name}' is not in group '{name}'", nameof(toggle));
        foreach (var t in _toggles.ToArray())
        {
            if (t == toggle) continue;
            if (sendCallback) t.isOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Exists(static t => t.isOn);

    /// <summary>The toggles of the group that are on (at most one, unless set from outside the group's rule).</summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(static t => t.isOn).ToArray();

    public Toggle? GetFirstActiveToggle() => _toggles.Find(static t => t.isOn);

    /// <summary>Turns every toggle off, whatever <see cref="allowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = _allowSwitchOff;
        _allowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (sendCallback) t.isOn = false;
                else t.SetIsOnWithoutNotify(false);
            }
        }
        finally { _allowSwitchOff = keep; }
    }

    /// <summary>One toggle on when switching off is not allowed, and never more than one.</summary>
    public void EnsureValidState()
    {
        if (!_allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0) _toggles[0].isOn = true;
        var first = GetFirstActiveToggle();
        if (first != null) NotifyToggleOn(first);
    }
}
