using ZoHost.Engine;

namespace ZoHost.Scripting;

/// <summary>
/// The engine types scripts can reach: each a global class table under its own name, the UI
/// element types in the "UI" table (UI.Image); and the binding layer's own script loader, for
/// its <c>GetText</c> (scripts reach the one loader through <c>LuaScriptLoader.Instance</c>).
/// The registration units are generated from this list; binding another type is one more line.
/// </summary>
[LuaBind(typeof(GameObject))]
[LuaBind(typeof(Component))]
[LuaBind(typeof(Transform))]
[LuaBind(typeof(RectTransform))]
[LuaBind(typeof(RectTransform.Axis))]
[LuaBind(typeof(Rect))]
[LuaBind(typeof(Time))]
[LuaBind(typeof(Input))]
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
[LuaBind(typeof(WebRequest))]
[LuaBind(typeof(AssetBundle))]
[LuaBind(typeof(AssetBundleManifest))]
[LuaBind(typeof(Texture2D))]
[LuaBind(typeof(Sprite))]
[LuaBind(typeof(AudioClip))]
[LuaBind(typeof(AudioSource))]
[LuaBind(typeof(AnimationClip))]
[LuaBind(typeof(RuntimeAnimatorController))]
[LuaBind(typeof(Font))]
[LuaBind(typeof(Canvas))]
[LuaBind(typeof(Graphic), "UI.Graphic")]
[LuaBind(typeof(Image), "UI.Image")]
[LuaBind(typeof(Image.Type))]
[LuaBind(typeof(Image.FillMethod))]
[LuaBind(typeof(CanvasScaler), "UI.CanvasScaler")]
[LuaBind(typeof(CanvasGroup))]
[LuaBind(typeof(RawImage), "UI.RawImage")]
[LuaBind(typeof(Text), "UI.Text")]
[LuaBind(typeof(TextAnchor))]
[LuaBind(typeof(FontStyle))]
[LuaBind(typeof(HorizontalWrapMode))]
[LuaBind(typeof(VerticalWrapMode))]
[LuaBind(typeof(Shadow), "UI.Shadow")]
[LuaBind(typeof(Outline), "UI.Outline")]
[LuaBind(typeof(Mask), "UI.Mask")]
[LuaBind(typeof(RectMask2D), "UI.RectMask2D")]
[LuaBind(typeof(ScrollRect), "UI.ScrollRect")]
[LuaBind(typeof(ScrollRect.MovementType))]
[LuaBind(typeof(UIEvent<System.Numerics.Vector2>))]
[LuaBind(typeof(InputField), "UI.InputField")]
[LuaBind(typeof(InputField.ContentType))]
[LuaBind(typeof(InputField.LineType))]
[LuaBind(typeof(InputField.InputType))]
[LuaBind(typeof(InputField.CharacterValidation))]
[LuaBind(typeof(UIEvent<string>))]
[LuaBind(typeof(CanvasRenderer))]
[LuaBind(typeof(Mesh))]
[LuaBind(typeof(RectTransformUtility))]
[LuaBind(typeof(CanvasScaler.ScaleMode))]
[LuaBind(typeof(LuaScriptLoader), New = false, Members = ["Instance", "GetText"])]
public static partial class EngineBinder
{
    public static partial void Bind(LuaState L);
}
