using System.Collections;
using ZoHost.Engine;

namespace ZoHost;

/// <summary>
/// Plays the game's sounds: effects (one player per name, a new request restarts it), one
/// single sound at a time, and one background sound that is remembered while sound is off and
/// resumes when it is switched on. Every sound is an object template with an audio source,
/// alone in a bundle named after the sound; it is loaded on first use and its copy is kept under
/// this manager for the rest of the run. The stored preference "voice" (0 or absent: on) is read
/// once, on the first frame, and never written here.
/// </summary>
public class AudioManager : Component
{
    /// <summary>Requested sound name (exact, case-sensitive) → the audio source of its copy.</summary>
    [NonSerialized] public Dictionary<string, AudioSource> mAudioList = new(StringComparer.Ordinal);
    [NonSerialized] public AudioSource? mSingleAudioSource;
    [NonSerialized] public AudioSource? mBackAudioSource;
    [NonSerialized] public string mSingleAudioName = "";
    /// <summary>The requested background sound, set even while sound is off.</summary>
    [NonSerialized] public string mBackAudioName = "";
    /// <summary>Effects asked for before they were cached; each plays once its load finishes.</summary>
    [NonSerialized] public List<string> mWaitPlayAudio = new();
    /// <summary>Names whose load is under way; a second load of the same name is not started.</summary>
    [NonSerialized] public List<string> mLoadingAudio = new();
    [NonSerialized] public bool mEnableAudio;

    /// <summary>The single instance, on a scene object of its own that survives scene changes.</summary>
    public static AudioManager instance
    {
        get
        {
            var owner = HostInstances.Current;
            if (IsAlive(owner.audioManager)) return owner.audioManager!;
            var go = new GameObject("AudioManager");
            var manager = owner.audioManager = go.AddComponent<AudioManager>();
            SceneManager.DontDestroyOnLoad(go);
            return manager;
        }
    }

    /// <summary>The sound switch: switching on resumes the remembered background sound, switching off stops the single and background sounds.</summary>
    public bool enableAudio
    {
        get => mEnableAudio;
        set
        {
            if (value == mEnableAudio) return;
            mEnableAudio = value;
            if (value) PlayBackAudio(mBackAudioName);
            else DisableAudio();
        }
    }

    protected override void Start() => enableAudio = PlayerPrefs.GetInt("voice") == 0;

    /// <summary>Resumes the remembered background sound; the switch is not changed.</summary>
    public void EnableAudio() => PlayBackAudio(mBackAudioName);

    /// <summary>Stops the single and background sounds; effects run to their end and the switch is not changed.</summary>
    public void DisableAudio()
    {
        if (IsAlive(mSingleAudioSource) && mSingleAudioSource!.isPlaying) mSingleAudioSource.Stop();
        if (IsAlive(mBackAudioSource) && mBackAudioSource!.isPlaying) mBackAudioSource.Stop();
    }

    /// <summary>Plays a sound effect from its start; one not yet cached plays once its load finishes.</summary>
    public void PlayAudio(string? audioName)
    {
        if (string.IsNullOrEmpty(audioName) || !mEnableAudio) return;
        if (mAudioList.TryGetValue(audioName, out var source))
        {
            if (IsAlive(source)) source.Play();
            return;
        }
        if (!mWaitPlayAudio.Contains(audioName)) mWaitPlayAudio.Add(audioName);
        StartCoroutine(LoadAudioSource(audioName));
    }

    /// <summary>Plays the single sound: the same name restarts it, another name stops the previous one.</summary>
    public void PlaySingleAudio(string? audioName)
    {
        if (!mEnableAudio) return;
        mSingleAudioName = audioName ?? "";
        if (IsAlive(mSingleAudioSource))
        {
            if (mSingleAudioSource!.gameObject.name == audioName)
            {
                if (mSingleAudioSource.isPlaying) mSingleAudioSource.Stop();
                mSingleAudioSource.Play();
                return;
            }
            if (mSingleAudioSource.isPlaying) mSingleAudioSource.Stop();
        }
        mSingleAudioSource = null;
        if (string.IsNullOrEmpty(audioName)) return;
        if (mAudioList.TryGetValue(audioName, out var source))
        {
            if (!IsAlive(source)) return;
            mSingleAudioSource = source;
            source.Play();
        }
        else StartCoroutine(LoadAudioSource(audioName));
    }

    /// <summary>Plays the background sound; the name is remembered even while sound is off, and the same name playing already is left alone.</summary>
    public void PlayBackAudio(string? audioName)
    {
        mBackAudioName = audioName ?? "";
        if (!mEnableAudio) return;
        if (IsAlive(mBackAudioSource))
        {
            if (mBackAudioSource!.gameObject.name == audioName)
            {
                if (mBackAudioSource.isPlaying) return;
                mBackAudioSource.volume = 1f;
                mBackAudioSource.Play();
                return;
            }
            if (mBackAudioSource.isPlaying) mBackAudioSource.Stop();
        }
        mBackAudioSource = null;
        if (string.IsNullOrEmpty(audioName)) return;
        if (mAudioList.TryGetValue(audioName, out var source))
        {
            if (!IsAlive(source)) return;
            mBackAudioSource = source;
            source.volume = 1f;
            source.Play();
        }
        else StartCoroutine(LoadAudioSource(audioName));
    }

    /// <summary>
    /// Loads one sound into the cache: its bundle (named in lower case) with its dependencies,
    /// then a copy of the bundle's first asset, which must be a template with an audio source.
    /// Then plays it for whichever requests are waiting for it.
    /// </summary>
    public IEnumerator LoadAudioSource(string? audioName)
    {
        if (string.IsNullOrEmpty(audioName) || mLoadingAudio.Contains(audioName)) yield break;
        mLoadingAudio.Add(audioName);

        var paths = AssetManager.instance.GetResourceDependencies(audioName.ToLowerInvariant());
        var batch = BatchAsset.CreateBatch(paths, AssetPathType.Type_RunAssets, null, AssetType.Default);
        yield return StartCoroutine(batch.Wating());
        batch.LoadAll();
        var asset = FirstAsset(batch.GetAsset(0));
        mLoadingAudio.Remove(audioName);

        if (asset is not GameObject template) yield break;
        // A direct load of a name that is already cached keeps the cached source.
        if (!mAudioList.TryGetValue(audioName, out var source) || !IsAlive(source))
        {
            var copy = GameObject.Instantiate(template);
            if (!IsAlive(copy)) yield break;
            source = copy.GetComponent<AudioSource>();
            if (source == null)
            {
                DestroyImmediate(copy);
                yield break;
            }
            copy.name = audioName;
            copy.transform.SetParent(transform, false);
            mAudioList[audioName] = source;
        }

        // Nothing starts while sound is off: a load that finishes after the switch went off, or
        // that a script started itself, only fills the cache and the single/background choice.
        if (mWaitPlayAudio.Remove(audioName) && mEnableAudio) source.Play();
        if (audioName == mSingleAudioName)
        {
            mSingleAudioSource = source;
            if (mEnableAudio && !source.isPlaying) source.Play();
        }
        if (audioName == mBackAudioName)
        {
            mBackAudioSource = source;
            if (mEnableAudio && !source.isPlaying) source.Play();
        }
    }

    private static EngineObject? FirstAsset(ZoAsset? handle)
    {
        var bundle = handle?.AssetBundle;
        if (bundle == null) return null;
        var names = bundle.GetAllAssetNames();
        return names.Length == 0 ? null : bundle.LoadAsset(names[0]);
    }

    /// <summary>Destroys every cached sound and empties the cache; the remembered names stay.</summary>
    public void Clear()
    {
        foreach (var source in mAudioList.Values)
        {
            if (!IsAlive(source)) continue;
            if (source.isPlaying) source.Stop();
            DestroyImmediate(source.gameObject);
        }
        mAudioList.Clear();
    }
}
