/*
 * Tests reading language tables from a folder, choosing the current language, and looking up
 * terms. Most tests write JSON files through FromFiles and load them into a standalone
 * Localization with no host. The last test starts a host and checks the instance that the engine
 * provides. A capturing log sink, added in the constructor and removed in Dispose, lets tests
 * check that refused languages and unreadable tables leave a warning.
 */
using Lantern;

namespace Lantern.Tests.Localization;

public class LocalizationTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hh-loc-").FullName;
    /// <summary>
    /// Registered with the static Log, so Dispose must take it out again or it would go on
    /// collecting lines after its test has ended.
    /// </summary>
    private readonly CaptureLogSink _log = new();

    public LocalizationTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// The file name without its extension becomes the language name, so "Deutsch.json" gives
    /// "Deutsch". The files must be written before LoadFolder reads the directory.
    /// </summary>
    private Lantern.Localization FromFiles(params (string Name, string Json)[] files)
    {
        foreach (var (name, json) in files) File.WriteAllText(Path.Combine(_dir, name), json);
        var loc = new Lantern.Localization();
        loc.LoadFolder(_dir);
        return loc;
    }

    /// <summary>
    /// Deutsch stands first in the list, so English being current shows that it is picked by name
    /// and not by position.
    /// </summary>
    [Fact]
    public void Tables_are_read_per_language_and_English_is_current_until_one_is_chosen()
    {
        var loc = FromFiles(
            ("Deutsch.json", """{ "NightLabel/Night": "Nacht {0}" }"""),
            ("English.json", """{ "NightLabel/Night": "Night {0}", "NightLabel/Nightmare": "Nightmare" }"""));
        Assert.Equal(new[] { "Deutsch", "English" }, loc.Languages);
        Assert.Equal("English", loc.CurrentLanguage);
        Assert.Equal("Night {0}", loc.GetTranslation("NightLabel/Night"));
    }

    /// <summary>
    /// A missing, empty or null term gives an empty string, not null, an exception or the term
    /// itself.
    /// </summary>
    [Fact]
    public void A_term_the_current_language_lacks_translates_to_empty()
    {
        var loc = FromFiles(("English.json", """{ "NightLabel/Night": "Night {0}" }"""), ("Deutsch.json", """{ "NightLabel/Night": "Nacht {0}" }"""));
        loc.CurrentLanguage = "Deutsch";
        Assert.Equal("", loc.GetTranslation("NightLabel/Nightmare"));
        Assert.Equal("", loc.GetTranslation(""));
        Assert.Equal("", loc.GetTranslation(null));
        Assert.Equal("Nacht {0}", loc.GetTranslation("NightLabel/Night"));
    }

    /// <summary>
    /// Of the three assignments only the first is heard: the second sets the value already current,
    /// and the third names a language without a table, which logs a warning and leaves Deutsch in
    /// place.
    /// </summary>
    [Fact]
    public void Changing_the_language_notifies_once_and_an_unknown_language_is_refused()
    {
        var loc = FromFiles(("English.json", "{}"), ("Deutsch.json", "{}"));
        var heard = new List<string>();
        loc.LanguageChanged += heard.Add;
        loc.CurrentLanguage = "Deutsch";
        loc.CurrentLanguage = "Deutsch";
        loc.CurrentLanguage = "Klingon";
        Assert.Equal(new[] { "Deutsch" }, heard);
        Assert.Equal("Deutsch", loc.CurrentLanguage);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("'Klingon'"));
    }

    /// <summary>
    /// The broken table adds no language, and loading still goes on to the good one.
    /// </summary>
    [Fact]
    public void A_table_that_cannot_be_read_is_skipped_with_a_warning()
    {
        var loc = FromFiles(("Broken.json", "{ not json"), ("English.json", """{ "a": "b" }"""));
        Assert.Equal(new[] { "English" }, loc.Languages);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Broken.json"));
    }

    [Fact]
    public void The_engine_service_reads_the_tables_shipped_beside_the_program()
    {
        // This is the program's real folder, not a temporary one, so the test notes whether it was
        // there and removes only what it added. The table is written before the host starts so
        // that it is there to be loaded.
        bool existed = Directory.Exists(Lantern.Localization.DefaultFolder);
        Directory.CreateDirectory(Lantern.Localization.DefaultFolder);
        string file = Path.Combine(Lantern.Localization.DefaultFolder, "Testish.json");
        File.WriteAllText(file, """{ "Greeting": "Ahoy" }""");
        try
        {
            using var host = new HeadlessHost();
            var loc = Lantern.Localization.Current!;
            Assert.Same(loc, host.Engine.Service<Lantern.Localization>());
            loc.CurrentLanguage = "Testish";
            Assert.Equal("Ahoy", loc.GetTranslation("Greeting"));
        }
        finally
        {
            File.Delete(file);
            // Deletes without the recursive flag, which fails on a folder that still holds
            // something instead of wiping it.
            if (!existed) Directory.Delete(Lantern.Localization.DefaultFolder);
        }
    }
}
