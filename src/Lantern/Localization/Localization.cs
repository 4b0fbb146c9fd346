using System.Text.Json;

namespace Lantern;

/// <summary>
/// Translation tables, one per language, and the current language. A table is a JSON object of
/// term → text in a file named after its language ("English.json"), read from a folder. A term the
/// current language lacks translates to the empty text, so callers keep their own fallback.
/// </summary>
public sealed partial class Localization : IEngineService
{
    /// <summary>Where the tables are read from unless <see cref="LoadFolder"/> is given another folder.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Data", "Localization");

    /// <summary>The language chosen when none has been set and it has a table.</summary>
    public const string DefaultLanguage = "English";

    private readonly Dictionary<string, Dictionary<string, string>> _tables = new(StringComparer.Ordinal);
    private readonly List<string> _languages = new();
    private string _currentLanguage = "";
    private bool _languageChosen;

    /// <summary>The service of the running engine, created (and its tables read) on first use; null without an engine.</summary>
    public static Localization? Current => Engine.Current?.Service<Localization>();

    /// <summary>Raised with the new language after the current language has changed.</summary>
    public event Action<string>? LanguageChanged;

    /// <summary>The languages with a table, in the order they were loaded.</summary>
    public IReadOnlyList<string> Languages => _languages;

    /// <summary>The language translations come from; setting a language without a table is refused with a warning.</summary>
    public string CurrentLanguage
    {
        get => _currentLanguage;
        set
        {
            if (string.Equals(value, _currentLanguage, StringComparison.Ordinal)) return;
            if (value is null || !_tables.ContainsKey(value))
            {
                Log.Warning($"[Localization] No table for language '{value}'; the language stays '{_currentLanguage}'.");
                return;
            }
            _currentLanguage = value;
            _languageChosen = true;
            StoreLanguage(value);
            var handlers = LanguageChanged;
            if (handlers is null) return;
            foreach (Action<string> h in handlers.GetInvocationList())
            {
                try { h(value); } catch (Exception e) { Log.Exception(e); }
            }
        }
    }

    void IEngineService.Attach(Engine engine)
    {
        _engine = engine;
        UpdateSources();
        RestoreStoredLanguage();
    }

    /// <summary>Reads every "*.json" table of the folder as one source; a file that cannot be read is logged and skipped.</summary>
    public void LoadFolder(string folder) => LoadSource(GameSourceName, folder, ownerName: null, remoteKey: "");

    /// <summary>Adds or replaces a language's table at run time. Until a language is chosen, English (else the first table) is current.</summary>
    public void SetTable(string language, IReadOnlyDictionary<string, string> terms)
    {
        ArgumentException.ThrowIfNullOrEmpty(language);
        ArgumentNullException.ThrowIfNull(terms);
        RuntimeSource().SetTable(language, terms);
        Merge(language, terms);
    }

    private void Merge(string language, IReadOnlyDictionary<string, string> terms)
    {
        if (!_tables.TryGetValue(language, out var table))
        {
            table = new Dictionary<string, string>(StringComparer.Ordinal);
            _tables[language] = table;
            _languages.Add(language);
        }
        foreach (var (k, v) in terms) if (!string.IsNullOrEmpty(k) && v is not null) table[k] = v;
        if (_currentLanguage.Length == 0 || (!_languageChosen && language == DefaultLanguage))
            _currentLanguage = language;
    }

    /// <summary>The current language's text for the term, or the empty text when it has none.</summary>
    public string GetTranslation(string? term)
    {
        if (string.IsNullOrEmpty(term)) return "";
        return _tables.TryGetValue(_currentLanguage, out var table) && table.TryGetValue(term, out var text) ? text : "";
    }
}
