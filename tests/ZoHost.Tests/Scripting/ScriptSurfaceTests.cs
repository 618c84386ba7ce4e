/*
 * Binds the host classes into a fresh Lua state and checks what scripts see of them. Table lists
 * the expected members per class, and Surface reads the actual ones out of the binding layer's
 * records, so that the two can be compared in both directions. The other tests run small Lua
 * chunks that try to write protected members, replace functions or look into opaque handles, then
 * check both the Lua result and the host's value. Some of the values touched are static and
 * outlive the Lua state, so tests put them back afterwards.
 */
using System.Reflection;
using System.Text;
using ZoClient;
using ZoHost.Engine;
using ZoHost.Scripting;
using UtilClass = ZoHost.Util;

namespace ZoHost.Tests.Scripting;

/// <summary>Which members of the host's classes scripts can reach, and what they cannot change.</summary>
public sealed class ScriptSurfaceTests : IDisposable
{
    private readonly World _world = new(new AppSettings());
    private readonly LuaState _lua = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the key and swap length are taken before
    /// the case runs and Dispose can restore them.
    /// </summary>
    private readonly byte[] _key = UtilClass.exorKeys;
    private readonly int _swap = UtilClass.EncryptLen;

    /// <summary>
    /// Runs after the field initializers, so the world already exists when the classes are bound.
    /// </summary>
    public ScriptSurfaceTests() => LuaBinder.Bind(_lua);

    public void Dispose()
    {
        // A failing case must not leave a broken key behind for the rest of the run.
        UtilClass.exorKeys = _key;
        UtilClass.EncryptLen = _swap;
        _lua.Dispose();
        _world.Dispose();
    }

    /// <summary>
    /// The members each host class is registered with, as scripts reach them: ".x" a static
    /// field or property, ".X()" a static function, ":x" and ":X()" the instance ones, with
    /// "(read-only)" for those without a setter. Members a class gets from a registered base
    /// (the engine's Component, the Singleton classes) are reached through that base.
    /// </summary>
    private static readonly (string LuaName, Type Type, string[] Members)[] Table =
    {
        ("AssetManager", typeof(AssetManager), [
            ".instance(read-only)", ":LoadAsset()", ":LoadBatchAsset()", ":GetResourceDependencies()",
            ":DestroyLoadedAndUsedAsset()", ":CleanSystemGC()", ":Init()", ":WaitLoad()", ":versionStr", ":fileListStr", ":configStr",
            ":LoadAssetSpriteSync()", ":LoadAssetSpriteAsync()", ":LoadAssetAnimAsync()", ":PlayAnim()", ":SetNativeSize()",
            ":ChangeLanguage()", ":InitLocalization()",
            ":checkLocalPath()", ":WriteFile()", ":FileCopy()", ":ReadConfig()"]),
        ("AssetPath", typeof(AssetPath), [
            ".New()", ":streamingAssetsPath(read-only)", ":streamingAssetsBundlePath(read-only)", ":localPath(read-only)",
            ":localBundlePath(read-only)", ":serverPath(read-only)", ":localNoWWWPath(read-only)",
            ":GetBasePath()", ":getVersionAndFileListPath()", ":LocalFileExist()", ":LocalFileExistEx()"]),
        ("Singleton_AssetPath", typeof(Singleton<AssetPath>), [
            ".GetInstance()", ".Instance(read-only)", ".CreateInstance()", ".DestroyInstance()", ".New()"]),
        ("Singleton_ZoClient_NetClient", typeof(Singleton<NetClient>), [
            ".GetInstance()", ".Instance(read-only)", ".CreateInstance()", ".DestroyInstance()", ".New()"]),
        ("ZoClient.NetClient", typeof(NetClient), [
            ".New()", ":ConnectService()", ":Disconnect()", ":IsConnected()", ":GetSocketError()", ":SendMessage()",
            ":OnReadMessage()", ":Update()", ":account"]),
        ("ByteBuffer", typeof(ByteBuffer), [
            ".New()", ":WriteByte()", ":WriteShort()", ":WriteInt()", ":WriteLong()", ":WriteFloat()", ":WriteDouble()",
            ":WriteString()", ":WriteBytes()", ":WriteBuffer()", ":ReadByte()", ":ReadShort()", ":ReadInt()", ":ReadLong()",
            ":ReadFloat()", ":ReadDouble()", ":ReadString()", ":ReadBytes()", ":ReadBuffer()", ":ToBytes()", ":Flush()", ":Close()"]),
        ("HttpUtil", typeof(HttpUtil), [".Instance", ".SendPost()", ":sendGet()", ":sendRequest()"]),
        ("LuaScriptLoader", typeof(ZoHost.Scripting.LuaScriptLoader), [".Instance(read-only)", ":GetText()"]),
        ("AudioManager", typeof(AudioManager), [
            ".instance(read-only)", ":LoadAudioSource()", ":PlayAudio()", ":PlayBackAudio()", ":PlaySingleAudio()", ":Clear()",
            ":enableAudio"]),
        ("ExternalInterface", typeof(ExternalInterface), [
            ".instance(read-only)", ":CallMethod()", ":CallNativeMethod()", ":CallReturnMethod()", ":CallNativeReturnMethod()",
            ":IsAppInstalled()", ":OpenApp()", ":OnSdkMessage()"]),
        ("UIManager", typeof(UIManager), [".instance(read-only)", ":CreateWindow()", ":pass()", ":Canvas(read-only)", ":CanvasScaler(read-only)"]),
        ("UILuaBehaviour", typeof(UILuaBehaviour), [
            ":AddButtonClick()", ":AddButtonNoScaleClick()", ":AddToggleValueChanged()", ":AddEndDrag()", ":AddNumberAnimation()",
            ":RemoveClick()", ":RemoveToggleValueChanged()", ":ClearClick()", ":ClearToggle()", ":SimulateButtonClick()"]),
        ("Util", typeof(UtilClass), [
            ".Log()", ".LogWarning()", ".LogError()", ".LogVirtualCoin()", ".LogPlayerLogin()", ".IsDevelopModle()", ".ReStart()",
            ".md5file()", ".Encrypt()", ".Decrypt()", ".EncryptBytes()", ".DecryptBytes()", ".EncryptAndDecryptBytes()", ".luaInfo",
            ".SetTweenPathPos()", ".TweenOnWaypointChange()"]),
        ("GameObjectUtil", typeof(GameObjectUtil), [
            ".GetChild()", ".GetChildRecursively()", ".GetTranChild()", ".GetTranChilds()", ".GetAllChilds()", ".RemoveAllChildButName()",
            ".SetLayerRecursively()", ".Destroy()", ".DestroyImmediate()", ".GetAnchorMin()", ".GetAnchorMax()", ".SetAnchorMin()",
            ".SetAnchorMax()", ".GetAnchoredPosition()", ".SetAnchoredPosition()", ".GetAnchoredPosition3D()", ".SetAnchoredPosition3D()",
            ".GetOffsetMin()", ".GetOffsetMax()", ".SetOffsetMin()", ".SetOffsetMax()", ".GetPivot()", ".SetPivot()", ".GetSizeDelta()",
            ".SetSizeDelta()", ".GetRectSize()", ".SetScrollToEnd()", ".addScrollLisener()",
            ".CreateTweenSequence()", ".AppendCallback()", ".AppendInterval()", ".AppendColor()", ".AppendFade()", ".AppendDOAnchorPos()",
            ".AppendDOAnchorPos3D()", ".AppendDOAnchorPosX()", ".AppendDOAnchorPosY()", ".AppendDORotate()", ".AppendDOScale()",
            ".AppendDoLocalMove()", ".AppendDoMove()", ".AppendJump()", ".AppendJumpAnchorPos()", ".AppendShakeAnchorPos()", ".appendPunch()",
            ".JoinColor()", ".JoinFade()", ".JoinDOAnchorPosX()", ".JoinDOAnchorPosY()", ".JoinDOJump()", ".JoinDORotate()", ".JoinDOScale()",
            ".JoinDOShakePosition()", ".JoinDOShakeRotation()", ".JoinDOShakeScale()", ".JoinDoLocalMove()", ".JoinDoMove()", ".DOAnchorPos()",
            ".DOAnchorPosX()", ".DOAnchorPosY()", ".DOColor()", ".DOScale()", ".JumpAnchorPos()", ".SetLoops()", ".Play()", ".Pause()",
            ".Kill()", ".IsPlaying()"]),
        ("TweenAnimationUtil", typeof(TweenAnimationUtil), [":DOPlay()", ":DOPause()", ":DORest()", ":putTempDuration()", ":loadTempDuration()"]),
        ("TweenColor", typeof(TweenColor), [":PlayForaward()", ":PlayBackAnim()"]),
        ("TweenPosition", typeof(TweenPosition), [":PlayForaward()", ":PlayBackAnim()"]),
        ("TweenRotate", typeof(TweenRotate), [":PlayForaward()", ":PlayBackAnim()"]),
        ("TweenScale", typeof(TweenScale), [":PlayForaward()", ":PlayBackAnim()"]),
        ("UGUIDoScale", typeof(UGUIDoScale), [":ShowAnim()", ":updateInfo()"]),
        ("CircleLayoutGroup", typeof(CircleLayoutGroup), [
            ":CalculateLayoutInputHorizontal()", ":CalculateLayoutInputVertical()", ":SetLayoutHorizontal()", ":SetLayoutVertical()",
            ":Update()", ":mode", ":radius", ":initAngle", ":sectorAngle", ":sectorAlignCenter", ":sectorClockwise", ":keepRadLen",
            ":keepRadLenVal", ":autoRotate", ":autoRotateSpeed"]),
        ("PageView", typeof(PageView), [":pageTo()", ":OnBeginDrag()", ":OnEndDrag()", ":OnPageChanged", ":sensitivity", ":smooting"]),
        ("RawImageWaterWave", typeof(RawImageWaterWave), [":Wave()", ":heightPercent"]),
        ("UIDragEvent", typeof(UIDragEvent), [
            ".Get()", ":OnPointerClick()", ":OnPointerDown()", ":OnBeginDrag()", ":OnDrag()", ":OnEndDrag()", ":ClearAllListener()",
            ":OnClick", ":OnDragbegin", ":OnDrags", ":OnDragend", ":OnClickDownEvent", ":OnDragBeginWithEventData",
            ":OnDragWithEventData", ":OnDragEndWithEventData"]),
        ("UGUIForDrag", typeof(UGUIForDrag), [
            ":OnBeginDrag()", ":OnDrag()", ":OnDrop()", ":OnEndDrag()", ":drag", ":matching", ":EndDragDelegate", ".Vector2Delegate(constant)"]),
        // Scripts only hand the callback back and forth; the binding layer wraps their functions into it.
        ("UGUIForDrag.Vector2Delegate", typeof(UGUIForDrag.Vector2Delegate), []),
        ("UI.ListViewBase", typeof(ListViewBase), [
            ":axis", ":axisVector2", ":isHorizontal", ":itemSpacing", ":padding", ":poolThreshold", ":contentSize", ":viewSize",
            ":scrollOffset", ":isViewDirty", ":onSetupEvent", ":onInstantiatedEvent", ":onBecameVisibleEvent", ":onBecameInvisibleEvent",
            ":onWillRecycleEvent", ":onGetItemSizeEvent", ":onItemPlaced", ":onReloadDatas", ":onScrolling", ":onStopAutoScroll",
            ":onViewSizeChanged", ":leftSide(read-only)", ":normalizedOffset(read-only)", ":rectTransform(read-only)",
            ".OnGetSizeDelegate(constant)"]),
        ("UI.ListViewBase.OnGetSizeDelegate", typeof(ListViewBase.OnGetSizeDelegate), []),
        ("UI.ListView", typeof(ListView), [
            ":AddData()", ":AddLuaData()", ":RemoveData()", ":ClearDatas()", ":ReloadDatas()", ":ScrollTo()", ":GetDataScrollOffset()",
            ":GetVisibleDataRange()", ":datas", ":template", ":usedItems"]),
        ("UI.DListView", typeof(DListView), [":AddData()", ":RemoveData()", ":ScrollTo()"]),
        ("UI.GridView", typeof(GridView), [
            ":AddData()", ":RemoveData()", ":ScrollTo()", ":GetOffsetFromIndex()", ":GetVisibleDataRange()", ":cellSize",
            ":constraintCount", ":constraintSpacing"]),
        ("UI.ListViewSwipeHandler", typeof(ListViewSwipeHandler), [
            ".SpringLerp()", ":RawScrollTo()", ":SmoothScrollTo()", ":centerAt", ":centerOn", ":focusedIndex", ":itemScaleMin",
            ":nextPageThreshold", ":springStength"]),
        ("UI.ListViewItemData", typeof(ListViewItemData), [".New()", ":dataIndex", ":item", ":cachedPosition", ":cachedItemSize"]),
        ("UI.ListViewItemBase", typeof(ListViewItemBase), [":gameObject", ":rectTransform", ":visible"]),
        ("UI.ListViewItem", typeof(ListViewItem), [".New()", ":data"]),
        ("LuaConst", typeof(LuaConst), [
            ".luaDir", ".bindingLuaDir", ".protoFileDir", ".zip", ".osDir", ".luaResDir", ".debuggerDir", ".openLuaSocket",
            ".openLuaDebugger"]),
        // Handles and batches are opaque to scripts: they only pass them back to the manager.
        ("ZoAsset", typeof(ZoAsset), []),
        ("BatchAsset", typeof(BatchAsset), []),
    };

    /// <summary>
    /// Passes only the name, which makes each class a test case of its own; the test finds the rest
    /// of the row by that name.
    /// </summary>
    public static TheoryData<string> ClassNames() => new(Table.Select(t => t.LuaName));

    /// <summary>
    /// A newly bound member must be added to Table, and a removed one taken out, before this
    /// passes. A changed suffix shows up on both sides: if ":radius" lost its setter, ":radius"
    /// would be missing and ":radius(read-only)" would be extra.
    /// </summary>
    [Theory]
    [MemberData(nameof(ClassNames))]
    public void Each_host_class_registers_exactly_its_listed_members(string luaName)
    {
        // Single throws on a repeated name, so a class may have only one row in the table.
        var (_, type, members) = Table.Single(t => t.LuaName == luaName);
        // Members of parts of the host not built yet are not on the class; the rest must be registered.
        var expected = members.Where(m => Declares(type, MemberName(m))).ToList();
        var actual = Surface(luaName);
        // Except works on sets, so the order of the entries in the table does not matter.
        var missing = expected.Except(actual).ToList();
        var extra = actual.Except(expected).ToList();
        Assert.True(missing.Count == 0 && extra.Count == 0,
            $"{luaName}: missing [{string.Join(", ", missing)}], not in the table [{string.Join(", ", extra)}]");
    }

    /// <summary>
    /// Shows that a component can be known to the engine's registry, and so usable by name there,
    /// while scripts have no global for it.
    /// </summary>
    [Fact]
    public void Effects_that_work_from_their_own_settings_are_not_reachable_by_scripts()
    {
        HostComponents.RegisterAll();
        Assert.All(new[] { "MeshTest", "UnderLine", "VirticalText" }, name =>
        {
            // Guards against a misspelt or dropped name: without it the nil check below would pass
            // for a component that does not exist.
            Assert.NotNull(ComponentRegistry.Find(name));
            // rawget skips any metatable on the globals, so the answer is what is really stored
            // there and an absent name gives nil.
            Assert.Null(_lua.DoString($"return rawget(_G, '{name}')", "Host.lua")[0]);
        });
    }

    /// <summary>
    /// Covers what Table leaves out on purpose: gameObject is not in AudioManager's row, nor
    /// GetInstance and Instance in the rows of NetClient and AssetPath, yet scripts must reach them
    /// through the registered base classes.
    /// </summary>
    [Fact]
    public void Members_of_a_bound_base_are_reached_through_it()
    {
        var go = new GameObject("audio");
        var audio = go.AddComponent<AudioManager>();
        _lua["a"] = audio;
        // The last two comparisons also show that the class and its singleton base give the same
        // object, not two instances.
        Assert.Equal(new object?[] { true, true, true }, _lua.DoString("""
            return a.gameObject.name == 'audio',
              ZoClient.NetClient.GetInstance() == ZoClient.NetClient.Instance,
              AssetPath.Instance == Singleton_AssetPath.Instance
            """, "Host.lua"));
    }

    /// <summary>
    /// Tries an empty and a short key, and a zero and a large swap length. The check is made on the
    /// host's values and then on real output, so it holds whether the assignment raises an error or
    /// is merely ignored.
    /// </summary>
    [Theory]
    [InlineData("Util.exorKeys = ''")]
    [InlineData("Util.exorKeys = 'abc'")]
    [InlineData("Util.EncryptLen = 0")]
    [InlineData("Util.EncryptLen = 100")]
    public void Scripts_cannot_change_the_scrambling_key_or_swap_length(string assignment)
    {
        // The outcome of the write is dropped here; the exact error text is the business of the
        // read-only test further down.
        PcallIgnoringResult(assignment);
        Assert.Equal(_key, UtilClass.exorKeys);
        Assert.Equal(_swap, UtilClass.EncryptLen);
        // Scrambling from the script still uses the host's key and swap length.
        var plain = Encoding.UTF8.GetBytes("a script file's text, long enough for the swap");
        // The script gets its own copy, so scrambling on one side cannot alter the input of the
        // other, even if it works in place.
        _lua["plain"] = plain.ToArray();
        _lua["expected"] = UtilClass.EncryptBytes(UtilClass.EncryptAndDecryptBytes(plain));
        // Runs the same two calls in the same order as the host did above. ToLuaString turns the
        // result into a Lua string, which == compares by content.
        Assert.Equal(true, _lua.DoString("return Util.EncryptBytes(Util.EncryptAndDecryptBytes(plain)):ToLuaString() == expected", "Host.lua")[0]);
    }

    /// <summary>
    /// The first four cases name members that exist but have no setter and must fail with "cannot
    /// be set"; the last three name members scripts do not know and must fail with "does not
    /// exist". exorKeys belongs to the second group, because it is not registered at all.
    /// </summary>
    [Theory]
    [InlineData("UIManager.instance = 5", "UIManager.instance", "field or property 'instance' of UIManager cannot be set")]
    [InlineData("AudioManager.instance = 7", "AudioManager.instance", "field or property 'instance' of AudioManager cannot be set")]
    [InlineData("Screen.width = 7", "Screen.width", "field or property 'width' of Screen cannot be set")]
    [InlineData("UIManager.Canvas = 7", "UIManager.Canvas", "field or property 'Canvas' of UIManager cannot be set")]
    [InlineData("Util.exorKeys = ''", "Util.exorKeys", "field or property 'exorKeys' of Util does not exist")]
    [InlineData("Util.luaInfoo = 1", "Util.luaInfoo", "field or property 'luaInfoo' of Util does not exist")]
    [InlineData("ZoClient.NetClient.nothing = 1", "ZoClient.NetClient.nothing", "field or property 'nothing' of ZoClient.NetClient does not exist")]
    public void Writing_a_read_only_or_unknown_static_member_fails_and_leaves_the_class_as_it_was(string assignment, string read, string error)
    {
        // What reading gives, an error included (UIManager.instance has no UI root here).
        object?[] Read() => _lua.DoString($"local ok, v = pcall(function() return {read} end) return ok, tostring(v)", "Host.lua");
        // Read before the write, so that the comparison at the end needs no fixed expected value.
        // An assignment that slipped into the class table as a plain entry would show up there as
        // a changed read.
        var before = Read();
        // The assignment stands on a line of its own inside the chunk, which is why the expected
        // error starts with "Host.lua:2:". Joining these lines would change that number.
        var r = _lua.DoString($"local ok, e = pcall(function()\n{assignment}\nend) return ok, e", "Host.lua");
        Assert.Equal(new object?[] { false, "Host.lua:2: " + error }, r);
        Assert.Equal(before, Read());
    }

    /// <summary>
    /// The counterpart of the test above: refusing writes must not go too far. It covers a static
    /// member with a setter, a new name in a namespace table, a table the script made itself, and a
    /// bound function replaced by a script function.
    /// </summary>
    [Fact]
    public void Static_setters_namespaces_and_the_scripts_own_tables_still_take_writes()
    {
        // This setting lives in the host, so it is saved and put back in the finally block. The
        // replaced Util.Log needs no such care, as it disappears with this test's Lua state.
        bool socket = LuaConst.openLuaSocket;
        try
        {
            // Lua numbers come back as doubles, hence 1.0 and 2.0 in the expected array.
            Assert.Equal(new object?[] { false, 1.0, 2.0, "replaced" }, _lua.DoString("""
                LuaConst.openLuaSocket = false
                ZoClient.extra = 1
                Game = {}
                Game.score = 2
                Util.Log = function() return "replaced" end
                return LuaConst.openLuaSocket, ZoClient.extra, Game.score, Util.Log()
                """, "Host.lua"));
        }
        finally { LuaConst.openLuaSocket = socket; }
    }

    /// <summary>
    /// luaInfo can be written by scripts and the new text does reach the host, but exorKeys must
    /// not follow it. The first assertion matters as much as the second: without it, a write that
    /// never arrived would pass too.
    /// </summary>
    [Fact]
    public void Assigning_the_key_text_leaves_the_key_unchanged()
    {
        // Dispose restores only the key and the swap length, so this test has to put the text back
        // itself.
        string text = UtilClass.luaInfo;
        try
        {
            _lua.DoString("Util.luaInfo = 'another text'", "Host.lua");
            Assert.Equal("another text", UtilClass.luaInfo);
            Assert.Equal(_key, UtilClass.exorKeys);
        }
        finally { UtilClass.luaInfo = text; }
    }

    /// <summary>
    /// A script may hold a handle and pass it on, but writes to its fields raise an error and reads
    /// give nil, even for names that exist on the host class.
    /// </summary>
    [Fact]
    public void An_asset_handle_and_a_batch_are_opaque_to_scripts()
    {
        var handle = new ZoAsset { assetUrl = "ui/login" };
        _lua["h"] = handle;
        _lua["b"] = new BatchAsset();
        var r = _lua.DoString("""
            local renamed = pcall(function() h.assetUrl = 'renamed' end)
            local counted = pcall(function() b.refCount = 0 end)
            return renamed, counted, h.assetUrl, b.refCount, tostring(h):match('ZoAsset') ~= nil
            """, "Host.lua");
        // The two false values are the failed pcalls, the two nulls the unreadable fields. The
        // final true shows that the value is still the handle object, so the nulls do not come
        // from a lost or empty variable.
        Assert.Equal(new object?[] { false, false, null, null, true }, r);
        // Checks the host object itself, since the script's view could not reveal a changed field.
        Assert.Equal("ui/login", handle.assetUrl);
    }

    private void PcallIgnoringResult(string code) => _lua.DoString($"pcall(function() {code} end)", "Host.lua");

    /// <summary>
    /// Strips the marks from a table entry: ":Canvas(read-only)" gives "Canvas" and ".New()" gives
    /// "New".
    /// </summary>
    private static string MemberName(string entry) => entry.TrimStart('.', ':').Split('(')[0];

    /// <summary>
    /// FlattenHierarchy is needed to find static members inherited from a base class. "New" is the
    /// scripts' name for construction, so it counts as declared when the type has a public
    /// constructor.
    /// </summary>
    private static bool Declares(Type type, string name) =>
        type.GetMember(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy).Length > 0
        || (name == "New" && type.GetConstructors().Length > 0);

    /// <summary>The class's registered members, read from the binding layer's class records.</summary>
    private string[] Surface(string className)
    {
        // Finds the binding layer's table in the Lua registry by its shape, a "classes" table next
        // to "defineclass", and turns the class record into entries written as in Table. A getter
        // without a setter gives "(read-only)". A setter without a getter gives "(write-only)",
        // which no table row uses, so it is reported as extra. Names are joined with spaces and
        // split again below.
        var r = _lua.DoString($$"""
            local info
            for _, v in pairs(debug.getregistry()) do
              if type(v) == 'table' and type(rawget(v, 'classes')) == 'table' and rawget(v, 'defineclass') then
                info = v.classes['{{className}}']
              end
            end
            if not info then return nil end
            local out = {}
            local function add(s) out[#out + 1] = s end
            for k in pairs(info.getters) do add(':' .. k .. (info.setters[k] and '' or '(read-only)')) end
            for k in pairs(info.setters) do if not info.getters[k] then add(':' .. k .. '(write-only)') end end
            for k in pairs(info.sgetters) do add('.' .. k .. (info.ssetters[k] and '' or '(read-only)')) end
            for k in pairs(info.ssetters) do if not info.sgetters[k] then add('.' .. k .. '(write-only)') end end
            for k in pairs(info.methods) do add(':' .. k .. '()') end
            for k, v in pairs(info.class) do add('.' .. k .. (type(v) == 'function' and '()' or '(constant)')) end
            return table.concat(out, ' ')
            """, "Surface.lua");
        // An unregistered class returns nil and throws here. A class registered without members,
        // as the opaque handles are expected to be, returns an empty text and so an empty array.
        if (r[0] is not string s) throw new InvalidOperationException(className + " is not registered");
        // Lua's pairs has no fixed order, so sorting keeps the lists in a failure message stable
        // from run to run.
        return s.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(StringComparer.Ordinal).ToArray();
    }
}
