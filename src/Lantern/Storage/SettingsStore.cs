using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern;

/// <summary>
/// The key-value settings store: ints, floats and strings in one JSON file. A save writes a temporary
/// file of its own, flushes it to disk and renames it over the old one, so a crash never leaves half a file.
/// A file that cannot be read is set aside and logged, and the defaults stand; when it cannot even be set
/// aside it is left as it is and never saved over.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, String }
    private readonly Dictionary<string, (Kind Kind, long I, float F, string? S)> _values = new(StringComparer.Ordinal);
    // Keys already reported as read with the wrong type: one warning per key, not one per read.
    private readonly HashSet<string> _wrongTypeWarned = new(StringComparer.Ordinal);
    private bool _blockedWarned;

    public string FilePath { get; }
    private string FileName => Path.GetFileName(FilePath);
    private string Folder => Path.GetDirectoryName(FilePath) is { Length: > 0 } d ? d : ".";

    public SettingsStore(string filePath) { FilePath = filePath; }

    /// <summary>
    /// True when the file on disk could be neither read nor set aside: saves are skipped, so what the player
    /// had stays on disk untouched for someone to mend.
    /// </summary>
    public bool SavesBlocked { get; private set; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == Kind.Int) return (int)Math.Clamp(v.I, int.MinValue, int.MaxValue);
        WarnWrongType(key, v.Kind, "an int");
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == Kind.Float) return v.F;
        WarnWrongType(key, v.Kind, "a float");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!_values.TryGetValue(key, out var v)) return defaultValue;
        if (v.Kind == Kind.String) return v.S ?? defaultValue;
        WarnWrongType(key, v.Kind, "a string");
        return defaultValue;
    }

    private void WarnWrongType(string key, Kind stored, string asked)
    {
        if (!_wrongTypeWarned.Add(key)) return;
        string holds = stored switch { Kind.Int => "an int", Kind.Float => "a float", _ => "a string" };
        Log.Warning($"Setting '{key}' holds {holds}, not {asked}; the default is used.");
    }

    public void SetInt(string key, int value) => _values[Check(key)] = (Kind.Int, value, 0, null);
    public void SetFloat(string key, float value) => _values[Check(key)] = (Kind.Float, 0, value, null);
    public void SetString(string key, string value) => _values[Check(key)] = (Kind.String, 0, 0, value ?? "");
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public IEnumerable<string> Keys => _values.Keys;

    private static string Check(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("A settings key must not be empty.", nameof(key));
        return key;
    }

    /// <summary>Writes every value to disk atomically; skipped (with one warning) while <see cref="SavesBlocked"/>.</summary>
    public void Save()
    {
        if (SavesBlocked)
        {
            if (!_blockedWarned) Log.Warning($"Settings are not saved: '{FilePath}' could not be read or set aside, and is left as it is.");
            _blockedWarned = true;
            return;
        }
        var root = new JsonObject();
        foreach (var (k, v) in _values)
        {
            root[k] = v.Kind switch
            {
                Kind.Int => new JsonObject { ["int"] = v.I },
                Kind.Float => new JsonObject { ["float"] = float.IsFinite(v.F) ? v.F : 0f },
                _ => new JsonObject { ["string"] = v.S },
            };
        }
        Directory.CreateDirectory(Folder);
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        // A name no other save uses, even one of another process: two writers never share a half-written file.
        string temp = FilePath + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N") + TempSuffix;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    private const string TempSuffix = ".tmp";

    /// <summary>
    /// Reads the file. A missing file means defaults; one that cannot be read is moved aside and logged, or, when
    /// it cannot be moved, left alone with saves blocked. Entries of no known type are dropped with a warning each.
    /// </summary>
    public void Load()
    {
        _values.Clear();
        _wrongTypeWarned.Clear();
        SavesBlocked = false;
        _blockedWarned = false;
        DeleteLeftoverTemporaryFiles();
        switch (JsonFile.TryReadObject(FilePath, out var node, out string reason))
        {
            case JsonFileStatus.Missing:
                return;
            case JsonFileStatus.Corrupt:
                SetAside(reason);
                return;
        }
        foreach (var (k, v) in node!)
        {
            if (string.IsNullOrEmpty(k)) continue;
            if (v is JsonObject o && o.Count == 1)
            {
                if (o["int"] is JsonValue iv && iv.TryGetValue(out long l)) { _values[k] = (Kind.Int, l, 0, null); continue; }
                if (o["float"] is JsonValue fv && fv.TryGetValue(out double d) && double.IsFinite(d)) { _values[k] = (Kind.Float, 0, (float)d, null); continue; }
                if (o["string"] is JsonValue sv && sv.TryGetValue(out string? s)) { _values[k] = (Kind.String, 0, 0, s); continue; }
            }
            Log.Warning($"Setting '{k}' in '{FilePath}' is not an int, a float or a string; it is dropped.");
        }
    }

    // A leftover temporary file is a save that never finished: the main file still holds the last good state.
    // Only the folder's owner loads, so no other copy's save is in flight here.
    private void DeleteLeftoverTemporaryFiles()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var f in Directory.EnumerateFiles(Folder, FileName + "*" + TempSuffix))
            {
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private void SetAside(string reason)
    {
        string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(FilePath)) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SavesBlocked = true;
            Log.Warning($"Settings file '{FilePath}' could not be read ({reason}) nor moved aside ({e.Message}); the defaults are used and the file is left as it is, unsaved over.");
            return;
        }
        Log.Warning($"Settings file '{FilePath}' could not be read ({reason}); it was moved to '{aside}' and the defaults are used.");
    }
}

/// <summary>Static access to the current engine's settings store.</summary>
public static class Settings
{
    private static SettingsStore S => Engine.Require().Settings;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Saves; a failure is logged, never thrown at the game.</summary>
    public static void Save()
    {
        try { S.Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"Saving settings failed: {e.Message}"); }
    }
}
