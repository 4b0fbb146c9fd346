/*
 * Checks what the language dropdown does to cached translation files when the stored app version
 * differs from the running one, or matches it. Start boots a host on a temporary data folder,
 * seeds the settings, lets the test plant files in the cache folders and then loads the menu,
 * whose dropdown does the work under test. The tests then read the disk, the settings and the log.
 * Both temporary folders belong to one test and go when it is disposed.
 */
using HollowHours;
using Lantern;

namespace Game.Tests.Shell;

public class TranslationCacheTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hh-cache").FullName;
    private readonly string _outside = Directory.CreateTempSubdirectory("hh-outside").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, true);
        Directory.Delete(_outside, true);
    }

    /// <summary>
    /// The order matters: the boot scene comes first because Localization.Current supplies the
    /// folder paths, and the settings and planted files must be in place before the menu scene
    /// creates the dropdown.
    /// </summary>
    private HeadlessHost Start(string storedVersion, Action<string, string>? prepare = null)
    {
        var host = new HeadlessHost(new HostOptions { DataFolder = _folder });
        host.Scenes.Register("Boot", _ => { });
        host.Scenes.Register("Menu", _ => new SceneObject("Language").AddComponent<LanguageDropdown>());
        host.Scenes.LoadFirst();
        host.Settings.SetString(LanguageDropdown.APP_VERSION_KEY, storedVersion);
        host.Settings.SetString(LanguageDropdown.LEGACY_INIT_KEY, "1");
        host.Settings.SetString(Localization.StoredLanguageKey, "French");
        host.Settings.Save();
        prepare?.Invoke(Localization.Current!.CacheFolder!, Localization.Current.TempCacheFolder!);
        host.Scenes.Load("Menu");
        return host;
    }

    private static string Touch(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "{}");
        return path;
    }

    [Fact]
    public void A_version_change_deletes_only_the_layers_own_cache_files()
    {
        var kept = new List<string>();
        var deleted = new List<string>();
        using var host = Start("0.0.1", (cache, temp) =>
        {
            deleted.Add(Touch(Path.Combine(cache, "TranslationCache_Old_English.json")));
            deleted.Add(Touch(Path.Combine(temp, "TranslationCache_Old_English.tmp")));
            kept.Add(Touch(Path.Combine(cache, "TranslationCache_notes.txt")));          // wrong suffix
            kept.Add(Touch(Path.Combine(cache, "Cache_Old_English.json")));              // wrong prefix
            kept.Add(Touch(Path.Combine(cache, "TranslationCache_.json")));              // nothing between
            kept.Add(Touch(Path.Combine(cache, "TranslationCache_sub.json", "TranslationCache_deep.json")));   // no recursion
            kept.Add(Touch(Path.Combine(Path.GetDirectoryName(cache)!, "TranslationCache_Game_English.json"))); // not its folder
            string target = Touch(Path.Combine(_outside, "TranslationCache_Victim_English.json"));
            kept.Add(target);
            // The link's own name fits the cache pattern, so only its being a link can spare it;
            // its target lies outside the data folder and must survive too.
            File.CreateSymbolicLink(Path.Combine(cache, "TranslationCache_Link_English.json"), target);
            kept.Add(Path.Combine(cache, "TranslationCache_Link_English.json"));
        });
        foreach (var f in deleted) Assert.False(File.Exists(f), f + " should be gone");
        foreach (var f in kept) Assert.True(File.Exists(f), f + " should stay");
        Assert.True(File.Exists(host.Settings.FilePath));
        Assert.Equal(host.App.Version, host.Settings.GetString(LanguageDropdown.APP_VERSION_KEY));
        Assert.False(host.Settings.HasKey(LanguageDropdown.LEGACY_INIT_KEY));
        Assert.False(host.Settings.HasKey(Localization.StoredLanguageKey));
        Assert.Equal(1, host.Count(LogLevel.Info, "[LanguageDropdown] Deleted cached file: TranslationCache_Old_English.json"));
        // The layer reads its tables again and works as before.
        Assert.Equal("Jugar", Translate("Spanish", "Menu/Play"));
    }

    [Fact]
    public void The_same_version_again_wipes_nothing()
    {
        string cached = "";
        using var host = Start("", (cache, _) => { });
        // Disposed early because the next host uses the same data folder. Its App.Version is still
        // read afterwards, and the using declaration disposes it once more at the end of the test.
        host.Dispose();
        using var again = Start(host.App.Version, (cache, _) => cached = Touch(Path.Combine(cache, "TranslationCache_Old_English.json")));
        Assert.True(File.Exists(cached));
        // A wipe removes this key, as the version-change test shows, so its presence proves that
        // none ran.
        Assert.True(again.Settings.HasKey(LanguageDropdown.LEGACY_INIT_KEY));
        Assert.Equal(0, again.Count(LogLevel.Info, "clearing the translation cache"));
    }

    [Fact]
    public void A_cache_folder_that_is_a_link_is_left_alone()
    {
        string target = Touch(Path.Combine(_outside, "TranslationCache_Victim_English.json"));
        using var host = Start("0.0.1", (cache, _) =>
        {
            // A link cannot be created where a folder already stands, so the real cache folder
            // goes first. The target's name fits the pattern, so following the link would delete
            // it.
            if (Directory.Exists(cache)) Directory.Delete(cache, true);
            Directory.CreateSymbolicLink(cache, _outside);
        });
        Assert.True(File.Exists(target));
    }

    /// <summary>
    /// Switches the language only for the lookup and puts the previous one back, so the check
    /// leaves the shared Localization.Current as it found it.
    /// </summary>
    private static string Translate(string language, string term)
    {
        var loc = Localization.Current!;
        string before = loc.CurrentLanguage;
        loc.CurrentLanguage = language;
        string text = loc.GetTranslation(term);
        loc.CurrentLanguage = before;
        return text;
    }
}
