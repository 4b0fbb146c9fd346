/*
 * Keeps the language dropdown, the stored choice and the localization layer's current language in
 * step. On Awake the version stamp is compared and old cached data cleared, so this happens before
 * OnEnable applies the stored language and fills the dropdown. A pick by the player then arrives
 * in ChangeLanguage as an index into the dropdown's options, is set on the layer, and only then
 * stored. The cache cleaning and the language lookup are static and work on the current layer;
 * without one the cleaning does nothing.
 */
using Lantern;

namespace HollowHours;

/// <summary>
/// The language choice of the menu: the localization layer's languages, the chosen one stored under
/// "SelectedLanguage". When the application's version changes it wipes the layer's cached translations (only its
/// own files, in its own folder) and the layer's stored keys, so an update never shows stale texts.
/// </summary>
public sealed class LanguageDropdown : Behaviour
{
    private const string LogTag = "[LanguageDropdown] ";
    public const string SELECTED_LANGUAGE_PREF_KEY = "SelectedLanguage";
    public const string APP_VERSION_KEY = "LanguageDropdown_AppVersion";
    public const string LEGACY_INIT_KEY = "LanguageInitialized";
    public const string FallbackLanguage = "English";

    /// <summary>
    /// May stay unset: the language is still applied, resolved and stored, only the display and its
    /// listener are left out.
    /// </summary>
    public Dropdown? languageDropdown;

    private readonly List<string> _options = new();

    /// <summary>
    /// Looked up anew on each use and possibly null, so methods take it into a local and work with
    /// one layer throughout.
    /// </summary>
    private static Localization? Layer => Localization.Current;

    protected override void Awake() => InvalidateCacheIfAppUpdated();

    protected override void OnEnable()
    {
        // Must come before PopulateDropdown, which prefers the layer's current language and stores
        // it; in the other order that language would overwrite the player's stored choice.
        ApplySavedLanguagePreference();
        PopulateDropdown();
        if (languageDropdown == null) return;
        // Removing first keeps a repeated call from registering the listener twice, which would
        // run each change twice.
        languageDropdown.OnValueChanged.RemoveListener(ChangeLanguage);
        languageDropdown.OnValueChanged.AddListener(ChangeLanguage);
    }

    protected override void OnDisable()
    {
        if (languageDropdown != null) languageDropdown.OnValueChanged.RemoveListener(ChangeLanguage);
    }

    public void InvalidateCacheIfAppUpdated()
    {
        string stored = Settings.GetString(APP_VERSION_KEY, "");
        string version = Application.Version;
        // Any difference counts, not just a higher version: stored "1.2" with "1.1" running clears
        // the cache as well.
        if (string.Equals(stored, version, StringComparison.Ordinal)) return;
        Log.Info(LogTag + "App version changed from '" + stored + "' to '" + version + "'; clearing the translation cache.");
        DeleteCachedTranslationFiles();
        // Needs the layer's source list to build the key names, so it has to run before
        // ClearSources below.
        DeleteCachedSourceKeys();
        TryDeleteSetting(Localization.StoredLanguageKey);
        TryDeleteSetting(LEGACY_INIT_KEY);
        // Stamped after the deletions: if an exception ends the method earlier, the old stamp
        // stays and the next Awake clears again.
        Settings.SetString(APP_VERSION_KEY, version);
        Settings.Save();
        var layer = Layer;
        if (layer is not null)
        {
            layer.ClearSources();
            layer.UpdateSources();
        }
    }

    /// <summary>
    /// Deletes the layer's cached tables: regular files directly in its own cache folders whose names have the
    /// layer's exact prefix and suffix. No subfolders, no links, never the settings file.
    /// </summary>
    public static void DeleteCachedTranslationFiles()
    {
        var layer = Layer;
        if (layer is null) return;
        string settingsFile = Path.GetFullPath(Engine.Current!.Settings.FilePath);
        try
        {
            foreach (var path in CacheFiles(layer.CacheFolder, Localization.CacheFileSuffix, settingsFile))
            {
                // Caught per file, so one locked file does not keep the rest from being deleted;
                // the outer catch takes failures in listing a folder or resolving a path.
                try
                {
                    File.Delete(path);
                    Log.Info(LogTag + "Deleted cached file: " + Path.GetFileName(path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning(LogTag + "Could not delete " + path + ": " + e.Message);
                }
            }
            foreach (var path in CacheFiles(layer.TempCacheFolder, Localization.TempCacheFileSuffix, settingsFile))
            {
                try { File.Delete(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning(LogTag + "Clearing the translation cache failed: " + e.Message);
        }
    }

    /// <summary>
    /// Returns a finished list of full paths, so the caller deletes only after the folder has been
    /// read through. A null, missing or linked folder gives an empty list.
    /// </summary>
    private static List<string> CacheFiles(string? folder, string suffix, string settingsFile)
    {
        var found = new List<string>();
        if (folder is null || !Directory.Exists(folder)) return found;
        if (IsLink(new DirectoryInfo(folder))) return found;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.TopDirectoryOnly))
        {
            if (!Localization.IsCacheFileName(file.Name, suffix)) continue;
            if (IsLink(file)) continue;
            string full = Path.GetFullPath(file.FullName);
            if (string.Equals(full, settingsFile, StringComparison.Ordinal)) continue;
            found.Add(full);
        }
        return found;
    }

    private static bool IsLink(FileSystemInfo info)
        => info.LinkTarget is not null || (info.Attributes & FileAttributes.ReparsePoint) != 0;

    /// <summary>Deletes the layer's version and last-update stamps of every source it knows.</summary>
    public static void DeleteCachedSourceKeys()
    {
        var layer = Layer;
        if (layer is null) return;
        // A copy, so the names added below do not end up in the layer's own list.
        var names = new List<string>(layer.GlobalSourceNames);
        string sceneName = Engine.Current!.Scenes.ActiveSceneName;
        foreach (var source in layer.Sources)
        {
            names.Add(source.Name);
            if (string.IsNullOrEmpty(source.OwnerName)) continue;
            // A source with an owner can be stamped under further names: owner "Menu" with remote
            // key "abc" in scene "House" adds "Menuabc" and "House_Menuabc". Duplicates do no
            // harm, since a key already gone is skipped.
            string name = source.OwnerName + source.RemoteKey;
            names.Add(name);
            names.Add(sceneName + "_" + name);
        }
        foreach (var name in names)
        {
            TryDeleteSetting(Localization.VersionStampKey(name));
            TryDeleteSetting(Localization.LastUpdateStampKey(name));
        }
    }

    /// <summary>
    /// Swallows every failure so one bad key cannot stop the cleaning. It does not save;
    /// InvalidateCacheIfAppUpdated saves once at the end.
    /// </summary>
    public static void TryDeleteSetting(string key)
    {
        try { if (Settings.HasKey(key)) Settings.DeleteKey(key); }
        catch (Exception) { }
    }

    public void ApplySavedLanguagePreference()
    {
        var layer = Layer;
        if (layer is null) return;
        layer.UpdateSources();
        string stored = Settings.GetString(SELECTED_LANGUAGE_PREF_KEY, "");
        // Sources are updated first so that HasLanguage knows their languages. A stored language
        // that is no longer offered is ignored here, and one already current needs no refresh.
        if (string.IsNullOrWhiteSpace(stored) || !layer.HasLanguage(stored) || string.Equals(stored, layer.CurrentLanguage, StringComparison.Ordinal)) return;
        layer.CurrentLanguage = stored;
        ForceRefreshAllSources();
        layer.LocalizeAll();
    }

    public void PopulateDropdown()
    {
        var layer = Layer;
        if (layer is not null) layer.UpdateSources();
        _options.Clear();
        if (layer is not null) _options.AddRange(layer.Languages);
        string shown = ResolvePreferredLanguage(_options);
        if (languageDropdown != null)
        {
            languageDropdown.ClearOptions();
            languageDropdown.AddOptions(_options);
            // Gives -1 when the layer's current language is not among the options; the selection
            // is then left alone.
            int index = _options.IndexOf(shown);
            // Without notifying, because filling the list is not a choice by the player and must
            // not run ChangeLanguage.
            if (index >= 0) languageDropdown.SetValueWithoutNotify(index);
            languageDropdown.RefreshShownValue();
        }
        SaveSelectedLanguage(shown);
    }

    /// <summary>The current language; else the stored one when offered; else the first offered; else "English".</summary>
    public static string ResolvePreferredLanguage(IReadOnlyList<string>? languages)
    {
        var layer = Layer;
        if (layer is not null && !string.IsNullOrWhiteSpace(layer.CurrentLanguage)) return layer.CurrentLanguage;
        if (languages is null || languages.Count == 0) return FallbackLanguage;
        string stored = Settings.GetString(SELECTED_LANGUAGE_PREF_KEY, "");
        // With "German" and "French" offered, a stored "French" is kept, while a stored "Polish"
        // gives "German". The match is exact, so "french" would not count.
        string chosen = !string.IsNullOrWhiteSpace(stored) && Contains(languages, stored) ? stored : languages[0];
        // Reached only when the layer has no current language, so this lookup also sets one.
        if (layer is not null) layer.SetLanguage(chosen);
        return chosen;
    }

    private static bool Contains(IReadOnlyList<string> list, string value)
    {
        for (int i = 0; i < list.Count; i++) if (string.Equals(list[i], value, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void SaveSelectedLanguage(string language)
    {
        if (string.IsNullOrWhiteSpace(language)) return;
        Settings.SetString(SELECTED_LANGUAGE_PREF_KEY, language);
        Settings.Save();
    }

    public static void ForceRefreshAllSources() => Layer?.ForceRefreshAllSources();

    public void ChangeLanguage(int index)
    {
        if (languageDropdown == null || index < 0 || index >= languageDropdown.Options.Count) return;
        string language = languageDropdown.Options[index].Text;
        var layer = Layer;
        // A language the layer refuses is not stored, so the setting keeps the last one that
        // worked.
        if (layer is null || !layer.SetLanguage(language)) return;
        SaveSelectedLanguage(language);
        ForceRefreshAllSources();
        layer.LocalizeAll();
    }
}
