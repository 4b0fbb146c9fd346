/*
 * Tests how a folder of language tables is layered into the engine's localization as a named
 * source, cached in a separate folder, and applied to labels. The constructor writes three small
 * tables to a temporary folder, and Layer loads them into Localization.Current as the source
 * "Test". A HeadlessHost must therefore be running before Layer is called. The version stamp in
 * the host's settings decides whether a load reads the cache or the tables, so several tests read
 * or delete that key.
 */
using Lantern;

namespace Lantern.Tests.Localization;

public class LocalizationSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so a test may edit these tables without another
    /// test seeing the change.
    /// </summary>
    private readonly string _tables = Directory.CreateTempSubdirectory("hh-tables").FullName;

    public LocalizationSourceTests()
    {
        File.WriteAllText(Path.Combine(_tables, "English.json"), """{ "Menu/Play": "Play" }""");
        File.WriteAllText(Path.Combine(_tables, "French.json"), """{ "Menu/Play": "Jouer" }""");
        File.WriteAllText(Path.Combine(_tables, "Spanish.json"), """{ "Menu/Play": "Jugar" }""");
    }

    public void Dispose() => Directory.Delete(_tables, true);

    /// <summary>
    /// Works on the current host's localization, not on a fresh object, so what it loads ends with
    /// that host. The source name "Test" reappears in the cache file names and in the version stamp
    /// key.
    /// </summary>
    private Lantern.Localization Layer()
    {
        var loc = Lantern.Localization.Current!;
        loc.LoadSource("Test", _tables, ownerName: null, remoteKey: "");
        return loc;
    }

    /// <summary>
    /// A match needs the prefix at the start, the suffix at the very end and something between
    /// them: "TranslationCache_.json" has nothing between and fails. Letter case counts, so the
    /// lower-case prefix fails too.
    /// </summary>
    [Theory]
    [InlineData("TranslationCache_Game_English.json", ".json", true)]
    [InlineData("TranslationCache_Game_English.tmp", ".tmp", true)]
    [InlineData("TranslationCache_.json", ".json", false)]
    [InlineData("translationcache_Game_English.json", ".json", false)]
    [InlineData("TranslationCache_Game_English.json.bak", ".json", false)]
    [InlineData("settings.json", ".json", false)]
    [InlineData("xTranslationCache_Game.json", ".json", false)]
    public void Only_names_with_the_exact_prefix_and_suffix_are_cache_files(string name, string suffix, bool matches)
        => Assert.Equal(matches, Lantern.Localization.IsCacheFileName(name, suffix));

    [Fact]
    public void Updating_the_sources_is_idempotent_and_never_relocalizes()
    {
        using var host = new HeadlessHost();
        var loc = Lantern.Localization.Current!;
        int relocalized = 0;
        loc.Relocalized += () => relocalized++;
        int sources = loc.Sources.Count;
        loc.UpdateSources();
        loc.UpdateSources();
        Assert.Equal(sources, loc.Sources.Count);
        Assert.Equal(0, relocalized);
        // Shows that the handler is really connected; without this the zero above would prove
        // nothing.
        loc.LocalizeAll();
        Assert.Equal(1, relocalized);
    }

    [Fact]
    public void The_tables_are_cached_in_their_own_folder_and_read_again_after_clearing()
    {
        using var host = new HeadlessHost();
        var loc = Layer();
        var cached = Directory.GetFiles(loc.CacheFolder!);
        Assert.Contains(cached, f => Path.GetFileName(f) == "TranslationCache_Test_English.json");
        Assert.All(cached, f => Assert.True(Lantern.Localization.IsCacheFileName(Path.GetFileName(f), Lantern.Localization.CacheFileSuffix)));
        Assert.Equal(host.App.Version, host.Settings.GetString(Lantern.Localization.VersionStampKey("Test")));
        // With the stamp current the cache is what is read: an edit of the shipped table shows only after a version change.
        File.WriteAllText(Path.Combine(_tables, "English.json"), """{ "Menu/Play": "Start" }""");
        loc.ForceRefreshAllSources();
        Assert.Equal("Play", loc.GetTranslation("Menu/Play"));
        // Without the stamp the cached copy no longer counts as current. Clearing then empties the
        // terms in memory, so the lookup gives "" until LoadSource reads the edited table and
        // returns "Start".
        host.Settings.DeleteKey(Lantern.Localization.VersionStampKey("Test"));
        loc.ClearSources();
        Assert.Equal("", loc.GetTranslation("Menu/Play"));
        loc.LoadSource("Test", _tables, null, "");
        Assert.Equal("Start", loc.GetTranslation("Menu/Play"));
    }

    [Fact]
    public void A_localizer_follows_language_changes_and_leaves_untranslated_text_alone()
    {
        using var host = new HeadlessHost();
        host.Scenes.Register("S", _ => { });
        host.Scenes.Load("S");
        var loc = Layer();
        var o = new SceneObject("Label");
        var text = o.AddComponent<TextLabel>();
        text.Text = "Play";
        o.AddComponent<Localize>().Term = "Menu/Play";
        var other = new SceneObject("Other").AddComponent<TextLabel>();
        other.Text = "As set";
        other.SceneObject.AddComponent<Localize>().Term = "No/Such/Term";
        // No frame is stepped after this call, so the label has to change within SetLanguage
        // itself. The unknown term finds no translation and leaves "As set" in place.
        Assert.True(loc.SetLanguage("Spanish"));
        Assert.Equal("Jugar", text.Text);
        Assert.Equal("As set", other.Text);
        // A disabled localizer misses the change to French, so the label keeps its Spanish text.
        o.GetComponent<Localize>()!.Enabled = false;
        loc.SetLanguage("French");
        Assert.Equal("Jugar", text.Text);
        Assert.False(loc.SetLanguage("Klingon"));
    }

    [Fact]
    public void The_chosen_language_is_remembered_by_the_layer_across_a_restart()
    {
        string folder = Directory.CreateTempSubdirectory("hh-loc").FullName;
        try
        {
            // The first host is disposed before the second opens the same data folder, so the
            // choice can only carry over through what was saved there.
            using (var host = new HeadlessHost(new HostOptions { DataFolder = folder })) Assert.True(Layer().SetLanguage("French"));
            using (var host = new HeadlessHost(new HostOptions { DataFolder = folder }))
            {
                // Read before Layer runs, so the stored value comes from the first run. The second
                // run never calls SetLanguage, yet "Jouer" comes back.
                Assert.Equal("French", host.Settings.GetString(Lantern.Localization.StoredLanguageKey));
                Assert.Equal("Jouer", Layer().GetTranslation("Menu/Play"));
            }
        }
        finally { Directory.Delete(folder, true); }
    }
}
