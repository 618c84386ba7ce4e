using ZoHost.Engine;

namespace ZoHost.Scripting;

/// <summary>
/// The engine types scripts can reach, each a global class table under its own name. The
/// registration units are generated from this list; binding another type is one more line.
/// </summary>
[LuaBind(typeof(GameObject))]
[LuaBind(typeof(Component))]
[LuaBind(typeof(Transform))]
[LuaBind(typeof(RectTransform))]
[LuaBind(typeof(RectTransform.Axis), "RectTransform.Axis")]
[LuaBind(typeof(Rect))]
[LuaBind(typeof(Time))]
[LuaBind(typeof(Application))]
[LuaBind(typeof(SystemLanguage))]
[LuaBind(typeof(Screen))]
[LuaBind(typeof(SleepTimeout))]
[LuaBind(typeof(PlayerPrefs))]
[LuaBind(typeof(SceneManager))]
[LuaBind(typeof(Scene))]
[LuaBind(typeof(LoadSceneMode))]
[LuaBind(typeof(Resources))]
[LuaBind(typeof(TextAsset))]
public static partial class EngineBinder
{
    public static partial void Bind(LuaState L);
}
