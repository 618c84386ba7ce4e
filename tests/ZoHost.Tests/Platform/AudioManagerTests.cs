/*
 * Checks how the audio manager loads, caches, replaces and silences sounds, using real bundles in
 * a SoundWorld. A test adds sounds, boots the world, takes the manager through its first frame,
 * asks for a sound and then calls FinishLoads, because a sound's first play waits for its load.
 * The results are read from the manager's name lists and its cache, and from the mixer's list of
 * playing sources. Clips last 0.5 s and time moves only when stepped, so playback positions can be
 * compared exactly.
 */
using ZoHost.Engine;

namespace ZoHost.Tests.Platform;

public sealed class AudioManagerTests : IDisposable
{
    private readonly SoundWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Sounds have to be added before Boot, since Boot is what builds the bundle folders; tests
    /// that need a loop, a volume or a clip bundle do these steps themselves.
    /// </summary>
    private AudioManager Booted(params string[] sounds)
    {
        foreach (var s in sounds) _w.AddSound(s);
        _w.Boot();
        return _w.StartedAudio();
    }

    private AudioMixer Mixer => AudioMixer.Of(_w.World);

    [Fact]
    public void TheInstanceIsMadeOnFirstUseOnItsOwnObjectThatSurvivesSceneChangesWithItsSounds()
    {
        var m = Booted("click");
        Assert.Same(m, AudioManager.instance);
        Assert.Equal("AudioManager", m.gameObject.name);
        m.PlayAudio("click");
        _w.FinishLoads(m);

        var scene = Path.Combine(_w.Persistent, "other.json");
        File.WriteAllText(scene, """{ "objects": [ { "name": "Other" } ] }""");
        SceneManager.LoadScene(scene);
        Assert.NotNull(GameObject.Find("Other"));
        Assert.True(EngineObject.IsAlive(m));
        Assert.True(m.mAudioList["click"].isPlaying);

        EngineObject.DestroyImmediate(m.gameObject);
        Assert.NotSame(m, AudioManager.instance);
    }

    /// <summary>
    /// Requests for a name already loading add nothing: three calls leave one loading entry, one
    /// waiting entry and one asset handle. After the load, two steps of 0.25 s reach the clip's 0.5
    /// s end, so the source still plays after the first and has stopped after the second.
    /// </summary>
    [Fact]
    public void AnEffectAskedForThreeTimesInOneFrameLoadsOnceAndPlaysOnceForItsLength()
    {
        var m = Booted("click");
        m.PlayAudio("click");
        m.PlayAudio("click");
        m.PlayAudio("click");
        Assert.Equal(new[] { "click" }, m.mLoadingAudio);
        Assert.Equal(new[] { "click" }, m.mWaitPlayAudio);
        Assert.Equal(1, _w.Handles("click"));

        _w.FinishLoads(m);
        var source = m.mAudioList["click"];
        Assert.Equal(1, m.transform.childCount);
        Assert.Empty(m.mWaitPlayAudio);
        Assert.Equal(new[] { source }, Mixer.playing);
        _w.Step(0.25f);
        Assert.True(source.isPlaying);
        _w.Step(0.25f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ACachedEffectRestartsFromItsStartAndIsNotLoadedAgain()
    {
        var m = Booted("click");
        m.PlayAudio("click");
        _w.FinishLoads(m);
        var source = m.mAudioList["click"];
        // Past the asset handle's release: a new load would need a new handle.
        _w.Step(2.5f);
        Assert.Equal(0, _w.Handles("click"));

        m.PlayAudio("click");
        _w.Step(0.25f);
        m.PlayAudio("click");
        // The second request rewinds the source from 0.25 s to 0 instead of adding another one.
        Assert.Equal(0f, source.time);
        Assert.True(source.isPlaying);
        Assert.Equal(0, _w.Handles("click"));
        Assert.Empty(m.mLoadingAudio);
        Assert.Equal(1, m.transform.childCount);
    }

    /// <summary>
    /// The request "Click" takes the handle of bundle "click", but the cache key and the object
    /// keep the requested spelling. Attaching the copy keeps its template's local position (1, 2,
    /// 3) although the parent stands at (10, 0, 0).
    /// </summary>
    [Fact]
    public void ACachedSoundIsAChildNamedAsRequestedKeepingItsLocalPlacement()
    {
        var m = Booted("click");
        m.transform.localPosition = new System.Numerics.Vector3(10, 0, 0);
        m.PlayAudio("Click");
        Assert.Equal(1, _w.Handles("click"));
        _w.FinishLoads(m);

        Assert.Equal(new[] { "Click" }, m.mAudioList.Keys);
        var copy = m.mAudioList["Click"].gameObject;
        Assert.Equal("Click", copy.name);
        Assert.Same(m.transform, copy.transform.parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.transform.localPosition);
        Assert.True(m.mAudioList["Click"].isPlaying);
    }

    [Fact]
    public void WithVoiceStoredOffNothingPlaysUntilTheSwitchTurnsOnTheRememberedBackground()
    {
        _w.AddSound("click");
        _w.AddSound("bgm", loop: true);
        _w.Boot();
        // A stored 1 means sound is off, which the manager takes over in its first frame; the
        // value must therefore be set before StartedAudio.
        PlayerPrefs.SetInt("voice", 1);
        var m = _w.StartedAudio();
        Assert.False(m.enableAudio);

        m.PlayAudio("click");
        m.PlaySingleAudio("click");
        m.PlayBackAudio("bgm");
        _w.Step(0.25f);
        Assert.Empty(m.mLoadingAudio);
        Assert.Empty(m.mAudioList);
        Assert.Empty(m.mWaitPlayAudio);
        // While sound is off only the background's name is remembered; effects and single sounds
        // are dropped.
        Assert.Equal("", m.mSingleAudioName);
        Assert.Equal("bgm", m.mBackAudioName);
        Assert.Equal(0, _w.Handles("bgm") + _w.Handles("click"));

        m.enableAudio = true;
        _w.FinishLoads(m);
        Assert.Same(m.mAudioList["bgm"], m.mBackAudioSource);
        Assert.Equal(new[] { m.mBackAudioSource! }, Mixer.playing);
        // Setting enableAudio does not write the stored preference, which stays 1.
        Assert.Equal(1, PlayerPrefs.GetInt("voice"));
    }

    /// <summary>
    /// The manager has sound off until its first frame, so earlier effect and single requests are
    /// lost, while the background's name is kept and its load starts in that frame. Tick(0) runs
    /// the frame without advancing time.
    /// </summary>
    [Fact]
    public void BeforeItsFirstFrameTheManagerPlaysNoEffectButStartsTheBackgroundThen()
    {
        _w.AddSound("click");
        _w.AddSound("bgm", loop: true);
        _w.Boot();
        AudioManager.instance.PlayAudio("click");
        AudioManager.instance.PlaySingleAudio("click");
        AudioManager.instance.PlayBackAudio("bgm");
        var m = AudioManager.instance;
        Assert.False(m.enableAudio);
        Assert.Empty(m.mLoadingAudio);

        _w.World.Tick(0);
        Assert.True(m.enableAudio);
        Assert.Equal(new[] { "bgm" }, m.mLoadingAudio);
        _w.FinishLoads(m);
        Assert.Equal(new[] { "bgm" }, m.mAudioList.Keys);
        Assert.True(m.mBackAudioSource!.isPlaying);
    }

    /// <summary>
    /// The first play after a load uses the template's volume of 0.5, while a resume from the cache
    /// sets 1. Asking again for the playing background leaves it at 0.25 s, where a restart would
    /// show 0.
    /// </summary>
    [Fact]
    public void TheBackgroundAlreadyPlayingIsNotRestartedAndOneResumedFromTheCacheGetsFullVolume()
    {
        _w.AddSound("bgm", loop: true, volume: 0.5f);
        _w.AddSound("menu", loop: true);
        _w.Boot();
        var m = _w.StartedAudio();
        m.PlayBackAudio("bgm");
        _w.FinishLoads(m);
        var bgm = m.mBackAudioSource!;
        Assert.Equal(0.5f, bgm.volume);
        _w.Step(0.25f);
        m.PlayBackAudio("bgm");
        Assert.Equal(0.25f, bgm.time);

        m.PlayBackAudio("menu");
        Assert.False(bgm.isPlaying);
        Assert.Null(m.mBackAudioSource);
        _w.FinishLoads(m);
        Assert.True(m.mAudioList["menu"].isPlaying);

        m.PlayBackAudio("bgm");
        Assert.False(m.mAudioList["menu"].isPlaying);
        Assert.Same(bgm, m.mBackAudioSource);
        Assert.True(bgm.isPlaying);
        Assert.Equal(1f, bgm.volume);
    }

    [Fact]
    public void TheSameSingleSoundTwiceRestartsItAndAnotherNameStopsIt()
    {
        var m = Booted("a", "b");
        m.PlaySingleAudio("a");
        _w.FinishLoads(m);
        var a = m.mSingleAudioSource!;
        _w.Step(0.25f);
        m.PlaySingleAudio("a");
        Assert.True(a.isPlaying);
        Assert.Equal(0f, a.time);

        m.PlaySingleAudio("b");
        Assert.False(a.isPlaying);
        _w.FinishLoads(m);
        Assert.Equal("b", m.mSingleAudioSource!.gameObject.name);
        Assert.True(m.mSingleAudioSource.isPlaying);

        m.PlaySingleAudio("a");
        // Both sounds are cached by now, so the switch happens within the call and needs no
        // FinishLoads.
        Assert.Same(a, m.mSingleAudioSource);
        Assert.Equal(new[] { a }, Mixer.playing);

        m.PlaySingleAudio("");
        Assert.Null(m.mSingleAudioSource);
        Assert.Empty(Mixer.playing);
    }

    /// <summary>
    /// The second request does not cancel the first load. Both sounds reach the cache, and the name
    /// asked for last decides which one plays.
    /// </summary>
    [Fact]
    public void OfTwoSingleSoundsAskedForBeforeEitherLoadedOnlyTheLastOnePlays()
    {
        var m = Booted("a", "b");
        m.PlaySingleAudio("a");
        m.PlaySingleAudio("b");
        Assert.Equal(new[] { "a", "b" }, m.mLoadingAudio);
        _w.FinishLoads(m);

        Assert.False(m.mAudioList["a"].isPlaying);
        Assert.True(m.mAudioList["b"].isPlaying);
        Assert.Same(m.mAudioList["b"], m.mSingleAudioSource);
    }

    [Fact]
    public void SwitchingOffStopsSingleAndBackgroundButLetsEffectsEndAndSwitchingOnResumesTheBackground()
    {
        _w.AddSound("click");
        _w.AddSound("voice_line");
        _w.AddSound("bgm", loop: true);
        _w.Boot();
        var m = _w.StartedAudio();
        m.PlayAudio("click");
        m.PlaySingleAudio("voice_line");
        m.PlayBackAudio("bgm");
        _w.FinishLoads(m);
        Assert.Equal(3, Mixer.playing.Count);

        m.enableAudio = false;
        // Switching off stops the single sound and the background but leaves the effect running to
        // its end; the requests that follow start nothing, so 0.5 s later the mixer is empty.
        Assert.Equal(new[] { m.mAudioList["click"] }, Mixer.playing);
        m.PlayAudio("click");
        m.PlaySingleAudio("voice_line");
        m.PlayBackAudio("bgm");
        _w.Step(0.5f);
        Assert.Empty(Mixer.playing);

        m.enableAudio = true;
        Assert.Equal(new[] { m.mAudioList["bgm"] }, Mixer.playing);
        Assert.Equal(0f, m.mAudioList["bgm"].time);
    }

    [Fact]
    public void ALoadThatFinishesAfterSoundWentOffFillsTheCacheButPlaysNothing()
    {
        _w.AddSound("click");
        _w.AddSound("bgm", loop: true);
        _w.Boot();
        var m = _w.StartedAudio();
        m.PlayAudio("click");
        m.PlayBackAudio("bgm");
        m.enableAudio = false;
        _w.FinishLoads(m);

        Assert.Equal(2, m.mAudioList.Count);
        Assert.Empty(m.mWaitPlayAudio);
        // The background's source is set even though sound is off, so switching on plays it at
        // once without another load.
        Assert.Same(m.mAudioList["bgm"], m.mBackAudioSource);
        Assert.Empty(Mixer.playing);
        m.enableAudio = true;
        Assert.Equal(new[] { m.mBackAudioSource! }, Mixer.playing);
    }

    [Fact]
    public void ASoundWhoseClipIsInADependencyBundleLoadsBoth()
    {
        _w.AddSound("bgm", clipBundle: "music");
        _w.Boot();
        var m = _w.StartedAudio();
        m.PlayBackAudio("bgm");
        // The request for the sound also takes a handle on the bundle that holds its clip, in the
        // same call.
        Assert.Equal(1, _w.Handles("music"));
        _w.FinishLoads(m);
        var bgm = m.mBackAudioSource!;
        Assert.Equal(SoundWorld.ClipLength, bgm.clip!.length);
        Assert.True(bgm.isPlaying);
    }

    // The first asset is a text, or a template without an audio source.
    public static TheoryData<string?> UnplayableBundles => new()
    {
        null,
        """{ "name": "thing", "components": [] }""",
    };

    /// <summary>
    /// With no template holding an audio source there is nothing to cache, so the name stays in the
    /// waiting list and no object is left behind, neither under the manager nor among the world's
    /// roots.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnplayableBundles))]
    public void ABundleWithoutASoundTemplateCachesAndPlaysNothing(string? first)
    {
        _w.AddOddBundle("odd", first);
        _w.Boot();
        var m = _w.StartedAudio();
        m.PlayAudio("odd");
        m.PlayBackAudio("odd");
        _w.FinishLoads(m);
        _w.World.Tick(0);

        Assert.Empty(m.mAudioList);
        Assert.Equal(0, m.transform.childCount);
        Assert.Null(m.mBackAudioSource);
        Assert.Equal(new[] { "odd" }, m.mWaitPlayAudio);
        Assert.DoesNotContain(_w.World.Roots, r => r.GetComponent<AudioSource>() != null);
        Assert.Empty(Mixer.playing);
    }

    [Fact]
    public void AMissingBundleCachesNothingAndALaterRequestLoadsAgain()
    {
        var m = Booted();
        m.PlayAudio("late");
        _w.FinishLoads(m);
        Assert.Empty(m.mAudioList);
        // A failed load leaves the loading list, so FinishLoads returns, but the name keeps
        // waiting until a later load succeeds.
        Assert.Equal(new[] { "late" }, m.mWaitPlayAudio);

        _w.DeliverSoundLater("late");
        _w.Step(2.5f);
        m.PlayAudio("late");
        _w.FinishLoads(m);
        Assert.True(m.mAudioList["late"].isPlaying);
        Assert.Empty(m.mWaitPlayAudio);
    }

    [Fact]
    public void ADirectLoadOfACachedNameKeepsTheCachedSource()
    {
        var m = Booted("click");
        m.PlayAudio("click");
        _w.FinishLoads(m);
        var cached = m.mAudioList["click"];

        // Starting the coroutine directly goes round PlayAudio's use of the cache, so the load
        // itself must keep the cached source and add no second child.
        var load = m.StartCoroutine(m.LoadAudioSource("click"));
        _w.TickUntil(() => load.isDone, "the direct load");
        Assert.Same(cached, m.mAudioList["click"]);
        Assert.Equal(1, m.transform.childCount);
    }

    [Fact]
    public void ClearDestroysTheCachedSoundsAndKeepsTheRememberedNames()
    {
        _w.AddSound("click");
        _w.AddSound("bgm", loop: true);
        _w.Boot();
        var m = _w.StartedAudio();
        m.PlayAudio("click");
        m.PlayBackAudio("bgm");
        _w.FinishLoads(m);
        var bgm = m.mBackAudioSource!;

        m.Clear();
        Assert.Empty(m.mAudioList);
        Assert.Equal(0, m.transform.childCount);
        Assert.False(EngineObject.IsAlive(bgm));
        Assert.Empty(Mixer.playing);
        Assert.Equal("bgm", m.mBackAudioName);

        // The name equals the remembered background, but its source was destroyed, so the request
        // loads a new one instead of being taken as already playing.
        m.PlayBackAudio("bgm");
        _w.FinishLoads(m);
        Assert.NotSame(bgm, m.mBackAudioSource);
        Assert.Equal(1, m.transform.childCount);
        Assert.True(m.mBackAudioSource!.isPlaying);
    }
}
