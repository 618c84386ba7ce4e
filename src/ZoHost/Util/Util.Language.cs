using ZoHost.Engine;

namespace ZoHost;

public static partial class Util
{
    /// <summary>
    /// The system language's name, Simplified Chinese ("ChineseSimplified" or "Chinese") folded
    /// into "Chinese"; every other name as the system language spells it.
    /// </summary>
    public static string getLanguage()
    {
        var name = Application.systemLanguage.ToString();
        DebugUtil.Log("languageStr = " + name);
        return name is "ChineseSimplified" or "Chinese" ? "Chinese" : name;
    }
}
