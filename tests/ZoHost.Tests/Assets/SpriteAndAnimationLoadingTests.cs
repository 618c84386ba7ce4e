/*
 * Drives the asset manager's sprite and animation methods from Lua, the way game scripts call
 * them. The constructor defines small Lua wrappers whose callbacks store what they receive in the
 * globals got, hero and reported. Tests pass objects in through Lua globals, run a wrapper,
 * advance the world by ticks and then read those globals back; one that is still nil means the
 * callback was not called. PlayAnim works on the global hero, so LoadHero has to come before it.
 */
using System.Numerics;
using ZoHost.Engine;

namespace ZoHost.Tests.Assets;

/// <summary>Scripts load sprites and animations through the asset manager, and play and size them.</summary>
public sealed class SpriteAndAnimationLoadingTests : IDisposable
{
    private readonly AnimationGame _g = new();

    public SpriteAndAnimationLoadingTests()
    {
        // The callbacks wrap their argument in a table, as in reported = { go = go }, so that a
        // call with nil can still be told from no call at all. The exception is hero, which holds
        // the object itself.
        _g.Run("""
            function LoadIcon(img, atlas, name)
              AssetManager.instance:LoadAssetSpriteAsync(img, atlas, name, function(list)
                got = { kind = type(list), count = #list, first = list[1] }
              end)
            end
            function LoadHero(name)
              AssetManager.instance:LoadAssetAnimAsync(name, function(go) hero = go end)
            end
            function PlayHero(parent, clip, loops)
              AssetManager.instance:PlayAnim(hero, parent, clip, Vector3.New(1, 2, 0), function(go)
                reported = { go = go }
              end, loops)
            end
            """);
    }

    public void Dispose() => _g.Dispose();

    /// <summary>An image under a canvas showing a sprite of <paramref name="pixelsPerUnit"/> with a border.</summary>
    private static Image ImageWithSprite(float pixelsPerUnit)
    {
        // The image needs a canvas above it, because SetNativeSize reads the canvas's reference
        // pixels per unit. The four border values differ so that a mixed-up order would show.
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Icon", rect: true);
        go.transform.SetParent(canvas.transform, false);
        var image = go.AddComponent<Image>();
        image.sprite = Sprite.Create(new Texture2D(40, 20) { name = "frame" }, new Rect(0, 0, 40, 20), new Vector2(0.5f, 0.5f), pixelsPerUnit, new Vector4(1, 2, 3, 4));
        return image;
    }

    private object? Got(string field) => _g.Get("got." + field);

    [Fact]
    public void A_texture_becomes_a_sprite_of_all_of_it_with_the_images_pixels_per_unit_and_border()
    {
        var image = ImageWithSprite(200);
        var before = image.sprite;
        _g.Lua["img"] = image;
        _g.Run("LoadIcon(img, 'Icons', 'sword')");
        _g.WaitFor("got");

        // Lua numbers reach .NET as doubles, hence 1.0 for the count.
        Assert.Equal(("table", 1.0), (Got("kind"), Got("count")));
        var sprite = Assert.IsType<Sprite>(Got("first"));
        Assert.Equal(200f, sprite.pixelsPerUnit);
        Assert.Equal(new Vector4(1, 2, 3, 4), sprite.border);
        // Only pixels per unit and border come from the image's current sprite. The rectangle is
        // the loaded texture's 8×4, not the 40×20 of the old sprite, and the pivot is the corner
        // rather than the centre.
        Assert.Equal(new Rect(0, 0, 8, 4), sprite.rect);
        Assert.Equal(Vector2.Zero, sprite.normalizedPivot);
        Assert.Equal("sword", sprite.name);
        // The manager only hands the sprite to the callback; assigning it to the image is left to
        // the script.
        Assert.Same(before, image.sprite);
        // The atlas is looked up, and requested, in lower case.
        Assert.Contains(_g.Assets.mAssetsLoaded, a => a.assetUrl == "icons");
        Assert.DoesNotContain(_g.Assets.mAssetsLoaded, a => a.assetUrl == "Icons");
    }

    /// <summary>
    /// Image data in a text asset needs no sprite to borrow from, so nil is accepted for the image,
    /// and 100 pixels per unit with an empty border apply.
    /// </summary>
    [Fact]
    public void A_text_asset_holding_an_image_becomes_a_sprite_of_100_pixels_per_unit_named_after_it()
    {
        _g.Run("LoadIcon(nil, 'ICONS', 'gem')");
        _g.WaitFor("got");
        var sprite = Assert.IsType<Sprite>(Got("first"));
        Assert.Equal((100f, new Rect(0, 0, 6, 3), Vector4.Zero, Vector2.Zero, "gem"),
            (sprite.pixelsPerUnit, sprite.rect, sprite.border, sprite.normalizedPivot, sprite.name));
    }

    /// <summary>
    /// An unknown name still calls back, with a table whose first element is nil, so a script must
    /// check that element. An asset of another kind is logged and the callback is left out.
    /// </summary>
    [Theory]
    [InlineData("'Icons', 'nothing'", "nil")]
    [InlineData("'Icons', 'notes'", "not an image")]
    public void A_missing_name_gives_an_array_holding_none_and_another_kind_is_logged(string args, string expected)
    {
        _g.Run($"LoadIcon(nil, {args})");
        if (expected == "nil")
        {
            _g.WaitFor("got");
            Assert.Equal("table", Got("kind"));
            Assert.Null(Got("first"));
        }
        else
        {
            // There is no callback to wait for here, so the loads are finished and one more tick
            // gives a wrong call the chance to show.
            _g.FinishLoads();
            _g.World.Tick(0);
            Assert.Null(_g.Lua["got"]);
            Assert.Contains(_g.Log.Messages(LogLevel.Error), m => m.Contains("\"notes\"") && m.Contains(expected));
        }
    }

    /// <summary>
    /// The rows are an atlas that does not exist, an empty atlas name, a texture with no image
    /// given, and an image that has no sprite. In the last two there is nothing to take pixels per
    /// unit and border from.
    /// </summary>
    [Theory]
    [InlineData("LoadIcon(nil, 'Missing', 'sword')")]
    [InlineData("LoadIcon(nil, '', 'sword')")]
    [InlineData("LoadIcon(nil, 'Icons', 'sword')")]
    [InlineData("LoadIcon(UI.Image, 'Pictures', 'sword')")]
    public void Without_an_atlas_or_without_a_sprite_to_borrow_from_nothing_is_handed_over(string call)
    {
        var plain = new GameObject("Plain", rect: true).AddComponent<Image>();
        _g.Lua["plainImage"] = plain;
        // UI.Image in the row is only a marker, replaced by the global that holds the image
        // without a sprite.
        _g.Run(call.Replace("UI.Image", "plainImage"));
        _g.FinishLoads();
        for (int i = 0; i < 3; i++) _g.World.Tick(0);
        Assert.Null(_g.Lua["got"]);
    }

    [Fact]
    public void There_is_no_synchronous_sprite_loading()
    {
        // Two nulls mean that each call returns an explicit nil. Had the last call returned no
        // value, Lua would have yielded a shorter result list.
        Assert.Equal(new object?[] { null, null }, _g.Run("return AssetManager.instance:LoadAssetSpriteSync('icons'), AssetManager.instance:LoadAssetSpriteSync('')"));
    }

    [Fact]
    public void SetNativeSize_sizes_an_image_by_its_sprite_and_the_canvas_reference_and_leaves_anything_else()
    {
        var image = ImageWithSprite(200);
        image.canvas!.referencePixelsPerUnit = 50;
        var rt = image.rectTransform!;
        // Spread anchors make sizeDelta an offset from the parent's size. The anchors must be
        // brought together for it to mean the image's own size, which is checked below.
        rt.anchorMin = new Vector2(0.2f, 0.3f);
        rt.anchorMax = new Vector2(0.8f, 0.9f);
        var text = new GameObject("Label", rect: true).AddComponent<Text>();
        var textRect = text.rectTransform!;
        textRect.sizeDelta = new Vector2(7, 9);
        _g.Lua["img"] = image;
        _g.Lua["label"] = text;

        // The label and nil go through the same call: neither may raise an error, and the label's
        // size must stay.
        _g.Run("AssetManager.instance:SetNativeSize(img) AssetManager.instance:SetNativeSize(label) AssetManager.instance:SetNativeSize(nil)");

        // 200 sprite pixels per unit over 50 of the canvas: 4 pixels a unit, 40×20 → 10×5.
        Assert.Equal(new Vector2(10, 5), rt.sizeDelta);
        Assert.Equal(rt.anchorMin, rt.anchorMax);
        Assert.Equal(new Vector2(7, 9), textRect.sizeDelta);
    }

    /// <summary>
    /// Starts the load and ticks until the callback has set hero. The object also stays in that
    /// global, where PlayHero finds it.
    /// </summary>
    private GameObject LoadHero(string name = "Hero")
    {
        _g.Run($"LoadHero('{name}')");
        _g.WaitFor("hero");
        return (GameObject)_g.Lua["hero"]!;
    }

    /// <summary>
    /// Time advances in ticks of 0.25, so reports fall on multiples of that. Three loops of run end
    /// at 1.5, which fits a clip of 0.5 seconds. Zero loops leave nothing to wait for and report on
    /// the first tick, and so does fly, whose row skips the check of the playing state.
    /// </summary>
    [Theory]
    [InlineData("run", 3, 1.5)]
    [InlineData("run", 0, 0.25)]
    [InlineData("fly", 2, 0.25)]
    [InlineData("jump", 2, 0.5)]
    public void A_played_animation_reports_after_its_clip_length_times_the_loops(string clip, int loops, double reportedAt)
    {
        var hero = LoadHero();
        Assert.Null(hero.transform.parent);
        var parent = new GameObject("Stage");
        // The scaled and turned parent shows what reparenting preserves. The hero keeps its world
        // scale, 2 × 0.5 = 1, and its world rotation of 0, while its local position is set to the
        // one passed in.
        parent.transform.localScale = new Vector3(2, 2, 2);
        parent.transform.localEulerAngles = new Vector3(0, 0, 90);
        _g.Lua["stage"] = parent;
        double start = _g.World.Time;

        _g.Run($"PlayHero(stage, '{clip}', {loops})");
        Assert.Same(parent.transform, hero.transform.parent);
        Assert.Equal(new Vector3(1, 2, 0), hero.transform.localPosition);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), hero.transform.localScale);
        Assert.Equal(0f, hero.transform.eulerAngles.Z, 3);
        if (clip != "fly") Assert.Equal(clip, hero.GetComponent<Animator>()!.currentStateName);

        // Twelve ticks cover 3 seconds, twice the longest expected wait, so a missing report fails
        // the test instead of looping forever.
        for (int i = 0; i < 12 && _g.Lua["reported"] == null; i++) _g.World.Tick(0.25f);
        Assert.Equal(reportedAt, _g.World.Time - start, 5);
        Assert.Same(hero, _g.Get("reported.go"));
    }

    [Fact]
    public void Under_an_inactive_parent_the_animation_is_destroyed_and_never_reported()
    {
        var hero = LoadHero();
        var parent = new GameObject("Hidden");
        parent.SetActive(false);
        _g.Lua["stage"] = parent;
        _g.Run("PlayHero(stage, 'run', 1)");
        // Eight ticks make 2 seconds, longer than one loop of run, so a late report would have
        // shown.
        for (int i = 0; i < 8; i++) _g.World.Tick(0.25f);
        Assert.False(EngineObject.IsAlive(hero));
        Assert.Null(_g.Lua["reported"]);
    }

    [Fact]
    public void An_animator_destroyed_before_the_wait_ends_is_never_reported()
    {
        var hero = LoadHero();
        _g.Lua["stage"] = new GameObject("Stage");
        _g.Run("PlayHero(stage, 'run', 2)");
        // One tick puts the destruction inside the wait, since two loops of run last longer than
        // 0.25 seconds.
        _g.World.Tick(0.25f);
        EngineObject.Destroy(hero.GetComponent<Animator>());
        for (int i = 0; i < 8; i++) _g.World.Tick(0.25f);
        Assert.True(EngineObject.IsAlive(hero));
        Assert.Null(_g.Lua["reported"]);
    }

    [Fact]
    public void An_object_without_an_animator_is_placed_and_nothing_is_reported()
    {
        var plain = LoadHero("Plain");
        _g.Lua["stage"] = new GameObject("Stage");
        // With zero loops an object that has an animator reports on the first tick, so four ticks
        // are enough to show that none comes.
        _g.Run("PlayHero(stage, 'run', 0)");
        for (int i = 0; i < 4; i++) _g.World.Tick(0.25f);
        Assert.Equal(new Vector3(1, 2, 0), plain.transform.localPosition);
        Assert.Null(_g.Lua["reported"]);
    }

    [Fact]
    public void PlayAnim_without_a_parent_does_nothing_and_an_animator_without_a_controller_reports_nothing()
    {
        var hero = LoadHero();
        // Without a parent the call stops before it places the object: hero is neither attached
        // nor moved. That lets the same hero serve for the second half.
        _g.Run("PlayHero(nil, 'run', 0)");
        Assert.Null(hero.transform.parent);
        Assert.NotEqual(new Vector3(1, 2, 0), hero.transform.localPosition);

        hero.GetComponent<Animator>()!.runtimeAnimatorController = null;
        _g.Lua["stage"] = new GameObject("Stage");
        _g.Run("PlayHero(stage, 'run', 0)");
        for (int i = 0; i < 4; i++) _g.World.Tick(0.25f);
        // Placing does not depend on the controller; only the playing and the report are dropped.
        Assert.Equal(new Vector3(1, 2, 0), hero.transform.localPosition);
        Assert.Null(_g.Lua["reported"]);
    }

    /// <summary>
    /// One name has no bundle, the other loads but holds no object to instantiate. Only the first
    /// is required to carry the createAniError prefix.
    /// </summary>
    [Theory]
    [InlineData("Missing", "did not load")]
    [InlineData("Icons", "not an object template")]
    public void An_animation_that_cannot_be_made_is_logged_and_nothing_is_called(string name, string logged)
    {
        _g.Run($"LoadHero('{name}')");
        _g.FinishLoads();
        for (int i = 0; i < 3; i++) _g.World.Tick(0);
        Assert.Null(_g.Lua["hero"]);
        Assert.Contains(_g.Log.Entries, e => e.Message.Contains(logged) && (name != "Missing" || e.Message.StartsWith("createAniError: ")));
    }
}
