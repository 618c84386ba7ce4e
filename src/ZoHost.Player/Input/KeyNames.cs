using Microsoft.Xna.Framework.Input;

namespace ZoHost.Player;

/// <summary>The engine's names of the window library's keys ("a", "1", "space", "return", "left shift").</summary>
public static class KeyNames
{
    /// <summary>Every name a key of the window can have; input files may name only these.</summary>
    public static readonly IReadOnlySet<string> All =
        Enum.GetValues<Keys>().Where(k => k != Keys.None).Select(Name).ToHashSet(StringComparer.Ordinal);

    public static string Name(Keys key) => key switch
    {
        Keys.Enter => "return",
        Keys.Back => "backspace",
        Keys.LeftShift => "left shift",
        Keys.RightShift => "right shift",
        Keys.LeftControl => "left ctrl",
        Keys.RightControl => "right ctrl",
        Keys.LeftAlt => "left alt",
        Keys.RightAlt => "right alt",
        >= Keys.D0 and <= Keys.D9 => ((char)('0' + (key - Keys.D0))).ToString(),
        _ => key.ToString().ToLowerInvariant(),
    };
}
