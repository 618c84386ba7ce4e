/*
 * Checks a group of three toggles through simulated clicks and key presses: which are on, what
 * their listeners hear and whether their check graphics show. The constructor builds the row, runs
 * one frame and then empties the change list, so a test starts with the first toggle on and
 * nothing recorded. Tests act through the pointer or the toggles themselves and compare States and
 * _changes with what they expect.
 */
namespace ZoHost.Engine.Tests.UI.Controls;

public sealed class ToggleTests : IDisposable
{
    private readonly UIScene _ui = new();
    private readonly Pointer _pointer;
    private readonly ToggleGroup _group;
    private readonly Toggle[] _toggles = new Toggle[3];
    private readonly List<string> _changes = new();

    public ToggleTests()
    {
        _pointer = new Pointer(_ui);
        _group = _ui.root.gameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < 3; i++)
        {
            var background = _ui.Add<Image>($"T{i}", i * 100, 0, 50, 50);
            var check = _ui.Add<Image>("Check", 10, 10, 30, 30, background.transform);
            // The check lies over the background, so it must let rays through for the background
            // to be what the pointer hits.
            check.raycastTarget = false;
            var t = background.gameObject.AddComponent<Toggle>();
            t.targetGraphic = background;
            t.graphic = check;
            t.isOn = i == 0;
            t.group = _group;
            // A copy for this pass: a lambda over i would see the shared loop variable, which is 3
            // by the time a toggle changes.
            int n = i;
            t.onValueChanged.AddListener(on => _changes.Add($"T{n}:{on}"));
            _toggles[i] = t;
        }
        _ui.Frame();
        _changes.Clear();
    }

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Toggle n starts at x = 100n and is 50 wide, so toggle 2 is clicked at its middle, (225, 25).
    /// </summary>
    private void Click(int toggle) => _pointer.Click(toggle * 100 + 25, 25);

    private bool[] States => _toggles.Select(t => t.isOn).ToArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClickingTheToggleThatIsOnTurnsItOffOnlyWhenTheGroupAllowsIt(bool allowSwitchOff)
    {
        _group.allowSwitchOff = allowSwitchOff;
        Click(0);

        Assert.Equal(new[] { !allowSwitchOff, false, false }, States);
        Assert.Equal(allowSwitchOff ? new[] { "T0:False" } : Array.Empty<string>(), _changes);
        Assert.Equal(!allowSwitchOff, _toggles[0].graphic!.enabled);
        Assert.Equal(!allowSwitchOff, _group.AnyTogglesOn());
    }

    [Fact]
    public void TurningOneOnTurnsTheOthersOffAndTellsEach()
    {
        Click(2);
        Assert.Equal(new[] { false, false, true }, States);
        // The toggle that goes off reports before the one that comes on.
        Assert.Equal(new[] { "T0:False", "T2:True" }, _changes);
        Assert.Equal(new[] { false, false, true }, _toggles.Select(t => t.graphic!.enabled));
        Assert.Equal(new[] { _toggles[2] }, _group.ActiveToggles());

        _changes.Clear();
        // Listeners hear nothing, yet the group still turns toggle 2 off.
        _toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, true, false }, States);
        Assert.Empty(_changes);
    }

    [Fact]
    public void AGroupThatMustKeepOneOnStartsWithTheFirstWhenNoneIs()
    {
        var group = new GameObject("Group", rect: true);
        group.transform.SetParent(_ui.root, false);
        var g = group.AddComponent<ToggleGroup>();
        var a = _ui.Add<Toggle>("A", 0, 300, 10, 10, group.transform);
        var b = _ui.Add<Toggle>("B", 20, 300, 10, 10, group.transform);
        // Both are off when they join, so the one that is on after the frame was picked by the
        // group.
        a.isOn = b.isOn = false;
        a.group = g;
        b.group = g;
        _ui.Frame();

        Assert.Equal((true, false), (a.isOn, b.isOn));
        // An explicit call may leave the group with none on, even though allowSwitchOff was not
        // set here.
        g.SetAllTogglesOff();
        Assert.Equal((false, false), (a.isOn, b.isOn));
        Assert.Null(g.GetFirstActiveToggle());
    }

    [Fact]
    public void ASubmittedToggleFlipsAndAToggleOutsideAGroupSwitchesFreely()
    {
        var t = _toggles[1];
        t.group = null;
        _ui.world.EventSystem.SetSelectedGameObject(t.gameObject);
        // The empty Keys() lets return go up, so the second return is a new press and not a held
        // key.
        _pointer.Keys("return").Keys().Keys("return").Keys();
        Assert.Equal(new[] { "T1:True", "T1:False" }, _changes);
        Assert.True(_toggles[0].isOn);
    }
}
