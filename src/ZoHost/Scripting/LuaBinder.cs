/*
 * Decides which C# types and members the Lua scripts can reach, and puts them into a script VM.
 * The attribute list on the class is the data, and the code below it only triggers the
 * registration: Bind adds the engine types, then passes the same VM to BindHost for the listed
 * host classes. LuaClient.Init makes the call for each VM it builds, at boot and again on a
 * restart, because a new LuaState starts without the bindings of the one before. The class keeps
 * no state of its own, so nothing has to be reset between two VMs.
 */
using ZoClient;
using ZoHost.Scripting;

namespace ZoHost;

/// <summary>
/// Registers the whole script binding surface into a VM: the engine types, then the host's own
/// classes listed here. The registration units are generated from the attributes; a class that
/// becomes visible to the scripts is one more line. Each class lists the members scripts reach
/// (a new public member stays hidden until it is listed): the others (internal lists, the
/// scrambling key, host-side callbacks) stay out of reach. Members of the engine's Component and
/// of the Singleton bases come through those bases' own registration. Scripts construct only the plain
/// objects meant for them (New = false elsewhere); asset handles and batches come from the asset
/// manager and are opaque to scripts.
/// Call before <see cref="LuaState.Start"/>.
/// </summary>
[LuaBind(typeof(AssetPath), Members = [
    "streamingAssetsPath", "streamingAssetsBundlePath", "localPath", "localBundlePath", "serverPath", "localNoWWWPath",
    "GetBasePath", "getVersionAndFileListPath", "LocalFileExist", "LocalFileExistEx"])]
[LuaBind(typeof(AssetPathType))]
[LuaBind(typeof(Singleton<AssetPath>), "Singleton_AssetPath", Members = ["GetInstance", "Instance", "CreateInstance", "DestroyInstance"])]
[LuaBind(typeof(Util), Members = [
    "Log", "LogWarning", "LogError", "LogVirtualCoin", "LogPlayerLogin", "IsDevelopModle", "ReStart", "md5file",
    "Encrypt", "Decrypt", "EncryptBytes", "DecryptBytes", "EncryptAndDecryptBytes", "luaInfo",
    "SetTweenPathPos", "TweenOnWaypointChange"])]
[LuaBind(typeof(GameObjectUtil), Members = [
    "CreateTweenSequence", "AppendCallback", "AppendInterval", "AppendColor", "AppendFade", "AppendDOAnchorPos", "AppendDOAnchorPos3D",
    "AppendDOAnchorPosX", "AppendDOAnchorPosY", "AppendDORotate", "AppendDOScale", "AppendDoLocalMove", "AppendDoMove", "AppendJump",
    "AppendJumpAnchorPos", "AppendShakeAnchorPos", "appendPunch", "JoinColor", "JoinFade", "JoinDOAnchorPosX", "JoinDOAnchorPosY",
    "JoinDOJump", "JoinDORotate", "JoinDOScale", "JoinDOShakePosition", "JoinDOShakeRotation", "JoinDOShakeScale", "JoinDoLocalMove",
    "JoinDoMove", "DOAnchorPos", "DOAnchorPosX", "DOAnchorPosY", "DOColor", "DOScale", "JumpAnchorPos", "SetLoops", "Play", "Pause",
    "Kill", "IsPlaying",
    "SetLayerRecursively", "RemoveAllChildButName", "GetChildRecursively", "GetChild", "GetTranChild", "GetTranChilds", "GetAllChilds",
    "Destroy", "DestroyImmediate", "SetAnchoredPosition", "GetAnchoredPosition", "SetAnchoredPosition3D", "GetAnchoredPosition3D",
    "SetAnchorMax", "GetAnchorMax", "SetAnchorMin", "GetAnchorMin", "SetOffsetMax", "GetOffsetMax", "SetOffsetMin", "GetOffsetMin",
    "SetPivot", "GetPivot", "SetSizeDelta", "GetSizeDelta", "GetRectSize", "SetScrollToEnd", "addScrollLisener"])]
[LuaBind(typeof(LuaConst), Members = [
    "luaDir", "bindingLuaDir", "protoFileDir", "zip", "osDir", "luaResDir", "debuggerDir", "openLuaSocket", "openLuaDebugger"])]
[LuaBind(typeof(AssetManager), Members = [
    "instance", "LoadAsset", "LoadBatchAsset", "GetResourceDependencies", "DestroyLoadedAndUsedAsset", "CleanSystemGC", "Init",
    "WaitLoad", "versionStr", "fileListStr", "configStr", "ChangeLanguage", "InitLocalization", "checkLocalPath", "WriteFile", "FileCopy", "ReadConfig",
    "LoadAssetSpriteSync", "LoadAssetSpriteAsync", "LoadAssetAnimAsync", "PlayAnim", "SetNativeSize"])]
[LuaBind(typeof(ZoAsset), New = false, Members = [])]
[LuaBind(typeof(BatchAsset), New = false, Members = [])]
[LuaBind(typeof(AssetType))]
[LuaBind(typeof(AssetResult))]
[LuaBind(typeof(ByteBuffer), Members = [
    "WriteByte", "WriteShort", "WriteInt", "WriteLong", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes", "WriteBuffer",
    "ReadByte", "ReadShort", "ReadInt", "ReadLong", "ReadFloat", "ReadDouble", "ReadString", "ReadBytes", "ReadBuffer",
    "ToBytes", "Flush", "Close"])]
[LuaBind(typeof(NetClient), "ZoClient.NetClient", Members = [
    "ConnectService", "Disconnect", "IsConnected", "GetSocketError", "SendMessage", "OnReadMessage", "Update", "account"])]
[LuaBind(typeof(Singleton<NetClient>), "Singleton_ZoClient_NetClient", Members = ["GetInstance", "Instance", "CreateInstance", "DestroyInstance"])]
[LuaBind(typeof(NetStatus))]
[LuaBind(typeof(HttpUtil), Members = ["Instance", "SendPost", "sendGet", "sendRequest"])]
[LuaBind(typeof(AudioManager), Members = [
    "instance", "LoadAudioSource", "PlayAudio", "PlayBackAudio", "PlaySingleAudio", "Clear", "enableAudio"])]
[LuaBind(typeof(UIManager), Members = ["instance", "CreateWindow", "pass", "Canvas", "CanvasScaler"])]
[LuaBind(typeof(UILuaBehaviour), Members = [
    "AddButtonClick", "AddButtonNoScaleClick", "AddToggleValueChanged", "AddEndDrag", "AddNumberAnimation", "RemoveClick",
    "RemoveToggleValueChanged", "ClearClick", "ClearToggle", "SimulateButtonClick"])]
[LuaBind(typeof(ExternalInterface), Members = [
    "instance", "CallMethod", "CallNativeMethod", "CallReturnMethod", "CallNativeReturnMethod", "IsAppInstalled", "OpenApp",
    "OnSdkMessage"])]
[LuaBind(typeof(TweenAnimationUtil), Members = ["DOPlay", "DOPause", "DORest", "putTempDuration", "loadTempDuration"])]
[LuaBind(typeof(TweenColor), Members = ["PlayForaward", "PlayBackAnim"])]
[LuaBind(typeof(TweenPosition), Members = ["PlayForaward", "PlayBackAnim"])]
[LuaBind(typeof(TweenRotate), Members = ["PlayForaward", "PlayBackAnim"])]
[LuaBind(typeof(TweenScale), Members = ["PlayForaward", "PlayBackAnim"])]
[LuaBind(typeof(UGUIDoScale), Members = ["ShowAnim", "updateInfo"])]
[LuaBind(typeof(CircleLayoutGroup), Members = [
    "CalculateLayoutInputHorizontal", "CalculateLayoutInputVertical", "SetLayoutHorizontal", "SetLayoutVertical", "Update",
    "mode", "radius", "initAngle", "sectorAngle", "sectorAlignCenter", "sectorClockwise", "keepRadLen", "keepRadLenVal",
    "autoRotate", "autoRotateSpeed"])]
[LuaBind(typeof(PageView), Members = ["pageTo", "OnBeginDrag", "OnEndDrag", "OnPageChanged", "sensitivity", "smooting"])]
[LuaBind(typeof(RawImageWaterWave), Members = ["Wave", "heightPercent"])]
[LuaBind(typeof(UIDragEvent), Members = [
    "Get", "OnPointerClick", "OnPointerDown", "OnBeginDrag", "OnDrag", "OnEndDrag", "ClearAllListener",
    "OnClick", "OnDragbegin", "OnDrags", "OnDragend", "OnClickDownEvent", "OnDragBeginWithEventData", "OnDragWithEventData",
    "OnDragEndWithEventData"])]
[LuaBind(typeof(UGUIForDrag), Members = ["OnBeginDrag", "OnDrag", "OnDrop", "OnEndDrag", "drag", "matching", "EndDragDelegate"])]
[LuaBind(typeof(UGUIForDrag.Vector2Delegate), New = false, Members = [])]
[LuaBind(typeof(ListViewBase), "UI.ListViewBase", Members = [
    "axis", "axisVector2", "isHorizontal", "itemSpacing", "padding", "poolThreshold", "contentSize", "viewSize", "scrollOffset",
    "isViewDirty", "onSetupEvent", "onInstantiatedEvent", "onBecameVisibleEvent", "onBecameInvisibleEvent", "onWillRecycleEvent",
    "onGetItemSizeEvent", "onItemPlaced", "onReloadDatas", "onScrolling", "onStopAutoScroll", "onViewSizeChanged",
    "leftSide", "normalizedOffset", "rectTransform"])]
[LuaBind(typeof(ListViewBase.OnGetSizeDelegate), New = false, Members = [])]
[LuaBind(typeof(ListView), "UI.ListView", Members = [
    "AddData", "AddLuaData", "RemoveData", "ClearDatas", "ReloadDatas", "ScrollTo", "GetDataScrollOffset", "GetVisibleDataRange",
    "datas", "template", "usedItems"])]
[LuaBind(typeof(DListView), "UI.DListView", Members = ["AddData", "RemoveData", "ScrollTo"])]
[LuaBind(typeof(GridView), "UI.GridView", Members = [
    "AddData", "RemoveData", "ScrollTo", "GetOffsetFromIndex", "GetVisibleDataRange", "cellSize", "constraintCount", "constraintSpacing"])]
[LuaBind(typeof(ListViewSwipeHandler), "UI.ListViewSwipeHandler", Members = [
    "SpringLerp", "RawScrollTo", "SmoothScrollTo", "centerAt", "centerOn", "focusedIndex", "itemScaleMin", "nextPageThreshold",
    "springStength"])]
[LuaBind(typeof(ListViewItemData), "UI.ListViewItemData", Members = ["dataIndex", "item", "cachedPosition", "cachedItemSize"])]
[LuaBind(typeof(ListViewItemBase), "UI.ListViewItemBase", Members = ["gameObject", "rectTransform", "visible"])]
[LuaBind(typeof(ListViewItem), "UI.ListViewItem", Members = ["data"])]
public static partial class LuaBinder
{
    // Fills one VM with the binding surface. LuaClient.Init calls it after the script and native
    // modules are opened and before Start and Main.lua, so the first script line already finds the
    // host classes. Exceptions are not caught here: one thrown during binding reaches
    // LuaClient.TryInit, which closes the half-built VM and either logs the reason and waits for a
    // restart or fails the boot. The lists above set the reach: a script sets AudioManager's
    // enableAudio to false, and that setter calls DisableAudio, which is public but not listed and
    // so stays hidden.
    public static void Bind(LuaState L)
    {
        // Engine types go in before the host's. Host classes such as AudioManager,
        // ExternalInterface and LuaClient derive from the engine's Component, and the lists above
        // name only a class's own members, leaving the inherited ones to the registration of the
        // base. Keep this order when adding a step, so that a base is known before the classes
        // built on it.
        EngineBinder.Bind(L);
        // Adds the classes named in the attributes to the same VM. Member names there are plain
        // strings, so renaming a C# member does not carry over to its entry: after renaming
        // PlayAudio, for example, the text "PlayAudio" in the list has to be changed by hand,
        // along with the scripts that call it.
        BindHost(L);
    }

    // The body is generated from the LuaBind attributes, so a change to the script surface belongs
    // in that list and not in a handwritten body; a second body for the same method would not
    // compile. A partial void method without an access modifier is private and may legally have no
    // body, in which case the language drops the call in Bind without an error. If the generation
    // step did not run, the build could therefore still pass while scripts found the engine types
    // but no AudioManager or UIManager.
    static partial void BindHost(LuaState L);
}
