/*
 * Keeps a disk copy of each source's language tables, and remembers the chosen language in the
 * engine's settings. While a source is read, CacheMatchesVersion is asked once; if it holds,
 * TryReadCache serves each language it can, and the rest come from the source folder and go
 * through WriteCache. StampCache runs after that loop, once at least one write has succeeded.
 * Everything here needs _engine, so Attach sets it before loading sources.
 */
using System.Globalization;
using System.Text.Json;

namespace Lantern;

public sealed partial class Localization
{
    /// <summary>The subfolder, of both the persistent-data and the temporary-cache folder, that holds the layer's caches.</summary>
    public const string CacheFolderName = "TranslationCache";
    /// <summary>Every cached table is named prefix + source + "_" + language + suffix, and nothing else is.</summary>
    public const string CacheFilePrefix = "TranslationCache_";
    public const string CacheFileSuffix = ".json";
    /// <summary>Suffix of the half-written copies in the temporary-cache folder.</summary>
    public const string TempCacheFileSuffix = ".tmp";
    /// <summary>The layer's own stored language.</summary>
    public const string StoredLanguageKey = "Localization.Language";

    /// <summary>
    /// One stamp per source, so refreshing one source's cache does not mark another's as current.
    /// </summary>
    public static string VersionStampKey(string sourceName) => "Localization.Version." + sourceName;
    public static string LastUpdateStampKey(string sourceName) => "Localization.LastUpdate." + sourceName;

    /// <summary>Where the cached tables live; null without an engine.</summary>
    public string? CacheFolder => _engine is null ? null : Path.Combine(_engine.App.PersistentDataPath, CacheFolderName);
    public string? TempCacheFolder => _engine is null ? null : Path.Combine(_engine.App.TemporaryCachePath, CacheFolderName);

    /// <summary>Whether a file name is one of the layer's cached tables (exact prefix and suffix).</summary>
    public static bool IsCacheFileName(string name, string suffix)
        => name.Length > CacheFilePrefix.Length + suffix.Length
           && name.StartsWith(CacheFilePrefix, StringComparison.Ordinal)
           && name.EndsWith(suffix, StringComparison.Ordinal)
           && name.IndexOfAny(['/', '\\']) < 0;

    /// <summary>
    /// Source "Game" with language "English" gives "TranslationCache_Game_English.json".
    /// </summary>
    private string? CachePath(string source, string language)
        => CacheFolder is { } f ? Path.Combine(f, CacheFilePrefix + source + "_" + language + CacheFileSuffix) : null;

    private bool CacheMatchesVersion(string source)
    {
        if (_engine is null) return false;
        return _engine.Settings.GetString(VersionStampKey(source), "") == _engine.App.Version;
    }

    /// <summary>
    /// A missing, unreadable or malformed file, or one holding the JSON literal null, gives false,
    /// and the caller reads the source's own file instead. Use the table only when the result is
    /// true.
    /// </summary>
    private static bool TryReadCache(string? path, out Dictionary<string, string> table)
    {
        table = null!;
        if (path is null || !File.Exists(path)) return false;
        try
        {
            table = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path))!;
            return table is not null;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    private bool TryReadCache(string source, string language, out Dictionary<string, string> table)
        => TryReadCache(CachePath(source, language), out table);

    /// <summary>
    /// True makes the caller stamp the source. A failure costs only the cache, as the caller has
    /// already set the table in memory.
    /// </summary>
    private bool WriteCache(string source, string language, string json)
    {
        var path = CachePath(source, language);
        var tempFolder = TempCacheFolder;
        if (path is null || tempFolder is null) return false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            Directory.CreateDirectory(tempFolder);
            string temp = Path.Combine(tempFolder, CacheFilePrefix + source + "_" + language + TempCacheFileSuffix);
            // The text is written in full before the move, so a failed write leaves the earlier
            // cached table in place.
            File.WriteAllText(temp, json);
            // Without overwrite the move would throw once a cached table exists, and it could
            // never be renewed.
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Localization] Could not cache the '{language}' table: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Call this after the tables are written: the stamp is what lets later loads trust them.
    /// </summary>
    private void StampCache(string source)
    {
        if (_engine is null) return;
        var s = _engine.Settings;
        s.SetString(VersionStampKey(source), _engine.App.Version);
        // The round-trip format with the invariant culture keeps the stamp independent of the
        // user's regional settings.
        s.SetString(LastUpdateStampKey(source), DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture));
        SaveSettings();
    }

    private void StoreLanguage(string language)
    {
        if (_engine is null || _engine.IsDisposed) return;
        _engine.Settings.SetString(StoredLanguageKey, language);
        SaveSettings();
    }

    private void RestoreStoredLanguage()
    {
        if (_engine is null) return;
        string stored = _engine.Settings.GetString(StoredLanguageKey, "");
        if (stored.Length > 0 && _tables.ContainsKey(stored) && stored != _currentLanguage)
        {
            // Sets the field, not the property, so nothing is saved back and LanguageChanged is
            // not raised.
            _currentLanguage = stored;
            _languageChosen = true;
        }
    }

    /// <summary>
    /// Callers check _engine for null first. A failed save is only logged, so the values set stay
    /// in use for this run.
    /// </summary>
    private void SaveSettings()
    {
        try { _engine!.Settings.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error("[Localization] Saving settings failed: " + e.Message); }
    }
}
