using System.Collections;
using ZoHost.Engine;

namespace ZoHost;

// Language switching: the localization component is loaded from its bundle when the scripts ask
// for it, installed under the manager, and started in the stored language (on the first run the
// system's, stored for the next runs). The scripts switch it later through ChangeLanguage.
public partial class AssetManager
{
    /// <summary>The bundle holding the localization object template as its first asset (named as written, not lower-cased).</summary>
    public const string LocalizationBundle = "localization";

    /// <summary>The stored preference with the chosen language.</summary>
    public const string LanguageSetting = "lang_setting";

    /// <summary>The installed localization component; absent until <see cref="LoadLocalizationObject"/> has finished.</summary>
    [NonSerialized] public Localization? localization;

    public void InitLocalization() => StartCoroutine(LoadLocalizationObject());

    /// <summary>Loads, installs and starts the localization component in its first language.</summary>
    public IEnumerator LoadLocalizationObject()
    {
        var batch = BatchAsset.CreateBatch(GetResourceDependencies(LocalizationBundle), AssetPathType.Type_RunAssets, null, AssetType.Default);
        yield return StartCoroutine(batch.Wating());
        batch.LoadAll();
        var bundle = batch.GetAsset(0)?.AssetBundle;
        var names = bundle?.GetAllAssetNames();
        if (bundle == null || names!.Length == 0)
        {
            DebugUtil.LogWarning($"the localization bundle \"{LocalizationBundle}\" did not load or holds no asset: no language is set");
            yield break;
        }
        if (bundle.LoadAsset(names[0]) is not GameObject template)
        {
            DebugUtil.LogWarning($"the first asset \"{names[0]}\" of the localization bundle \"{LocalizationBundle}\" is not an object template");
            yield break;
        }
        var copy = GameObject.Instantiate(template);
        copy.transform.SetParent(transform, true);
        var component = copy.GetComponent<Localization>();
        if (component == null)
        {
            DebugUtil.LogWarning($"the object \"{names[0]}\" of the localization bundle \"{LocalizationBundle}\" has no Localization component");
            yield break;
        }
        localization = component;

        var language = PlayerPrefs.GetString(LanguageSetting, "");
        if (language == "")
        {
            language = Util.getLanguage() == "Chinese" ? "Chinese" : "ChineseTraditional";
            PlayerPrefs.SetString(LanguageSetting, language);
            // Kept now, not only at quit, so the first run's choice survives a crash.
            PlayerPrefs.Save();
        }
        localization.currentLanguage = language;
    }

    /// <summary>Makes <paramref name="language"/> the current language; nothing before installation. The stored choice is not touched.</summary>
    public void ChangeLanguage(string language)
    {
        if (IsAlive(localization)) localization!.currentLanguage = language;
    }
}
