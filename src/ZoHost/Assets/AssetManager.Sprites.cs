using System.Collections;
using System.Numerics;
using ZoHost.Engine;
using ZoHost.Scripting;

namespace ZoHost;

// Images and animations for the scripts, without their handling bundles: a sprite out of an
// atlas bundle, an image sized to its sprite, an animation object out of its bundle, and playing
// it under a parent with a report once it has run a given number of times. Every bundle is
// requested with its dependencies as one batch. The script functions given are released once
// called, or once their task ends without calling them.
public partial class AssetManager
{
    /// <summary>There is no synchronous loading: always none.</summary>
    public EngineObject? LoadAssetSpriteSync(string? resPath) => null;

    /// <summary>Starts <see cref="LoadSpriteSprite"/>.</summary>
    public void LoadAssetSpriteAsync(Image? img, string? altasName, string? spriteName, LuaFunction? func) =>
        StartCoroutine(LoadSpriteSprite(img, altasName, spriteName, func));

    /// <summary>
    /// Loads the atlas bundle <paramref name="altasName"/> (in lower case) and hands
    /// <paramref name="func"/> a one-element array with the object named <paramref name="spriteName"/>
    /// in it: a texture becomes a sprite of all of it with <paramref name="img"/>'s sprite's pixels
    /// per unit and border, a text asset's encoded image a sprite of 100 pixels per unit, anything
    /// else is given as it is, and none when there is no such object. <paramref name="img"/> is not changed.
    /// </summary>
    public IEnumerator LoadSpriteSprite(Image? img, string? altasName, string? spriteName, LuaFunction? func)
    {
        var batch = RunAssetsBatch(altasName);
        while (!batch.isDone) yield return null;
        batch.LoadAll();

        var bundle = batch.GetAsset(0)?.AssetBundle;
        if (bundle == null)
        {
            DebugUtil.LogWarning($"LoadAssetSpriteAsync: the atlas \"{altasName}\" did not load ({batch.GetAsset(0)?.Error ?? "no bundle named"}); \"{spriteName}\" is not handed over");
            func?.Dispose();
            yield break;
        }
        var obj = spriteName == null ? null : bundle.LoadAsset(spriteName);
        if (obj != null && obj.GetType() == typeof(Texture2D))
        {
            var texture = (Texture2D)obj;
            if (img?.sprite is not { } shown)
            {
                DebugUtil.LogWarning($"LoadAssetSpriteAsync: \"{spriteName}\" of atlas \"{altasName}\" is a texture, and the image given shows no sprite to take the pixels per unit and border from; it is not handed over");
                func?.Dispose();
                yield break;
            }
            obj = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero, shown.pixelsPerUnit, shown.border);
        }
        else if (obj != null && obj.GetType() == typeof(TextAsset))
        {
            var text = (TextAsset)obj;
            Texture2D texture;
            try { texture = Texture2D.Decode(text.name, text.bytes); }
            catch (InvalidDataException e)
            {
                DebugUtil.LogError($"LoadAssetSpriteAsync: \"{spriteName}\" of atlas \"{altasName}\" is a text asset but not an image: {e.Message}");
                func?.Dispose();
                yield break;
            }
            var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), Vector2.Zero, 100f, Vector4.Zero);
            sprite.name = text.name;
            obj = sprite;
        }
        if (func is not { IsValid: true })
        {
            func?.Dispose();
            yield break;
        }
        // Scripts get the array as a sequence of their own, as every array reaches them.
        using var list = func.State.NewTable();
        list[1] = obj;
        CallOnce(func, list);
    }

    /// <summary>Sizes an image to its sprite (see <see cref="Image.SetNativeSize"/>); anything else, or none, is left alone.</summary>
    public void SetNativeSize(EngineObject? obj)
    {
        if (obj is Image image) image.SetNativeSize();
    }

    /// <summary>Starts <see cref="LoadAnimAsset"/>.</summary>
    public void LoadAssetAnimAsync(string? animName, LuaFunction? func) => StartCoroutine(LoadAnimAsset(animName, func));

    /// <summary>
    /// Loads the bundle <paramref name="animName"/> (in lower case), copies its first asset into
    /// the scene (at the top, without a parent) and hands the copy to <paramref name="func"/>.
    /// A failure is logged as "createAniError: …" and nothing is called.
    /// </summary>
    public IEnumerator LoadAnimAsset(string? animName, LuaFunction? func)
    {
        var batch = RunAssetsBatch(animName);
        while (!batch.isDone) yield return null;
        batch.LoadAll();
        var asset = batch.GetAsset(0);

        EngineObject? copy;
        try
        {
            var bundle = asset?.AssetBundle
                         ?? throw new InvalidOperationException($"the animation bundle \"{animName}\" did not load: {asset?.Error ?? "no bundle named"}");
            var names = bundle.GetAllAssetNames();
            if (names.Length == 0) throw new InvalidOperationException($"the bundle \"{bundle.name}\" holds no asset");
            var first = bundle.LoadAsset(names[0])
                        ?? throw new InvalidOperationException($"the first asset \"{names[0]}\" of bundle \"{bundle.name}\" cannot be loaded");
            copy = first is GameObject template ? GameObject.Instantiate(template) : null;
            if (copy == null)
                DebugUtil.LogWarning($"LoadAssetAnimAsync: the first asset \"{names[0]}\" of bundle \"{bundle.name}\" is a {first.GetType().Name}, not an object template; nothing is made");
        }
        catch (Exception e)
        {
            DebugUtil.LogError("createAniError: " + e.Message);
            func?.Dispose();
            yield break;
        }
        if (copy is GameObject go) CallOnce(func, go);
        else func?.Dispose();
    }

    /// <summary>
    /// Puts <paramref name="anim"/> under <paramref name="parent"/> (keeping its world rotation and
    /// scale) at <paramref name="offset"/>, plays its animator's state <paramref name="animClip"/>
    /// and calls <paramref name="playFunc"/> with it once the clip has run <paramref name="loops"/>
    /// times. Under an inactive parent the object is destroyed instead.
    /// </summary>
    public void PlayAnim(GameObject? anim, GameObject? parent, string? animClip, Vector3 offset, LuaFunction? playFunc, int loops)
    {
        if (!IsAlive(anim) || !IsAlive(parent))
        {
            playFunc?.Dispose();
            return;
        }
        if (!parent!.activeInHierarchy)
        {
            Destroy(anim);
            playFunc?.Dispose();
            return;
        }
        anim!.transform.SetParent(parent.transform, true);
        anim.transform.localPosition = offset;
        var animator = anim.GetComponent<Animator>();
        if (animator == null)
        {
            playFunc?.Dispose();
            return;
        }
        animator.Play(animClip ?? "");
        StartCoroutine(PlayCallback(animator, animClip, playFunc, loops));
    }

    /// <summary>
    /// Waits the length of the controller's first clip named <paramref name="animClip"/> times
    /// <paramref name="loopnum"/> (no such clip: until the next frame), then calls
    /// <paramref name="playFunc"/> with the animator's object if it is still there.
    /// </summary>
    public IEnumerator PlayCallback(Animator? animator, string? animClip, LuaFunction? playFunc, int loopnum)
    {
        var controller = IsAlive(animator) ? animator!.runtimeAnimatorController : null;
        if (controller == null)
        {
            playFunc?.Dispose();
            yield break;
        }
        float length = 0;
        foreach (var clip in controller.animationClips)
        {
            if (clip.name != animClip) continue;
            length = clip.length;
            break;
        }
        yield return new WaitForSeconds(length * loopnum);
        if (IsAlive(animator) && IsAlive(animator!.gameObject)) CallOnce(playFunc, animator.gameObject);
        else playFunc?.Dispose();
    }

    private static BatchAsset RunAssetsBatch(string? name) => BatchAsset.CreateBatch(
        instance.GetResourceDependencies((name ?? "").ToLowerInvariant()), AssetPathType.Type_RunAssets, null, AssetType.Default);

    private static void CallOnce<T>(LuaFunction? func, T argument)
    {
        if (func == null) return;
        try
        {
            if (func.IsValid) func.Call(argument);
        }
        finally { func.Dispose(); }
    }
}
