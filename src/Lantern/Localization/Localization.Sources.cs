using System.Text.Json;

namespace Lantern;

public sealed partial class Localization
{
    /// <summary>The game's own tables, shipped beside the program.</summary>
    public const string GameSourceName = "Game";
    private const string RuntimeSourceName = "Runtime";

    private Engine? _engine;
    private readonly List<LocalizationSource> _sources = new();
    private static readonly string[] GlobalSources = { GameSourceName };

    /// <summary>The loaded sources, in load order.</summary>
    public IReadOnlyList<LocalizationSource> Sources => _sources;
    /// <summary>Names of the sources every scene shares.</summary>
    public IReadOnlyList<string> GlobalSourceNames => GlobalSources;

    /// <summary>Raised by <see cref="LocalizeAll"/>: every text shown should be translated again.</summary>
    public event Action? Relocalized;

    /// <summary>Loads the global sources that are not loaded yet. Cheap and idempotent; raises nothing.</summary>
    public void UpdateSources()
    {
        if (FindSource(GameSourceName) is not null) return;
        if (Directory.Exists(DefaultFolder)) LoadSource(GameSourceName, DefaultFolder, ownerName: null, remoteKey: "");
    }

    /// <summary>Forgets every loaded source and its terms; <see cref="UpdateSources"/> reads them again.</summary>
    public void ClearSources()
    {
        _sources.Clear();
        RebuildMerged();
    }

    /// <summary>Reads a source's tables from their files again and rebuilds the merged dictionary.</summary>
    public void ForceRefreshAllSources()
    {
        foreach (var source in _sources)
            if (source.Folder is not null) ReadSourceFiles(source);
        RebuildMerged();
    }

    /// <summary>Tells every listener (the per-text localizers among them) to translate its text again.</summary>
    public void LocalizeAll()
    {
        var handlers = Relocalized;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); } catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Changes the current language; false when it has no table.</summary>
    public bool SetLanguage(string language)
    {
        if (language is null || !_tables.ContainsKey(language)) return false;
        CurrentLanguage = language;
        return true;
    }

    public bool HasLanguage(string? language) => language is not null && _tables.ContainsKey(language);

    /// <summary>Loads (or replaces) a source from the "*.json" tables of a folder, one file per language.</summary>
    public LocalizationSource LoadSource(string name, string folder, string? ownerName, string remoteKey)
    {
        var source = FindSource(name);
        if (source is null)
        {
            source = new LocalizationSource(name, folder, ownerName, remoteKey);
            _sources.Add(source);
        }
        ReadSourceFiles(source);
        RebuildMerged();
        return source;
    }

    private LocalizationSource? FindSource(string name)
    {
        foreach (var s in _sources) if (s.Name == name) return s;
        return null;
    }

    private LocalizationSource RuntimeSource()
    {
        var s = FindSource(RuntimeSourceName);
        if (s is null) { s = new LocalizationSource(RuntimeSourceName, null, null, ""); _sources.Add(s); }
        return s;
    }

    private void ReadSourceFiles(LocalizationSource source)
    {
        source.Clear();
        string[] files;
        try { files = Directory.GetFiles(source.Folder!, "*.json"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warning($"[Localization] Cannot list '{source.Folder}': {e.Message}");
            return;
        }
        Array.Sort(files, StringComparer.Ordinal);
        bool cacheCurrent = CacheMatchesVersion(source.Name);
        bool wroteCache = false;
        foreach (var file in files)
        {
            string language = Path.GetFileNameWithoutExtension(file);
            if (cacheCurrent && TryReadCache(source.Name, language, out var cached))
            {
                source.SetTable(language, cached);
                continue;
            }
            try
            {
                string json = File.ReadAllText(file);
                var table = JsonSerializer.Deserialize<Dictionary<string, string>>(json)
                            ?? throw new JsonException("The table is empty.");
                source.SetTable(language, table);
                wroteCache |= WriteCache(source.Name, language, json);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"[Localization] Table '{file}' could not be read: {e.Message}");
            }
        }
        if (wroteCache) StampCache(source.Name);
    }

    private void RebuildMerged()
    {
        _tables.Clear();
        _languages.Clear();
        foreach (var source in _sources)
            foreach (var language in source.LanguageOrder)
                Merge(language, source.Tables[language]);
        if (_currentLanguage.Length > 0 && !_tables.ContainsKey(_currentLanguage))
        {
            _currentLanguage = _tables.ContainsKey(DefaultLanguage) ? DefaultLanguage : _languages.Count > 0 ? _languages[0] : "";
            _languageChosen = false;
        }
        // The stored language may only have a table now that this source is in.
        if (!_languageChosen) RestoreStoredLanguage();
    }
}
