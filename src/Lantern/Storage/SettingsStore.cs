using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern;

/// <summary>
/// The key-value settings store: ints, floats and strings in one JSON file. A save writes a temporary
/// file and renames it over the old one, so a crash never leaves half a file; an unreadable file is
/// set aside and logged, and the defaults stand.
/// </summary>
public sealed class SettingsStore
{
    private enum Kind { Int, Float, String }
    private readonly Dictionary<string, (Kind Kind, long I, float F, string? S)> _values = new(StringComparer.Ordinal);

    public string FilePath { get; }
    private string TempPath => FilePath + ".tmp";

    public SettingsStore(string filePath) { FilePath = filePath; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Int ? (int)Math.Clamp(v.I, int.MinValue, int.MaxValue) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.Float ? v.F : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v.Kind == Kind.String ? v.S ?? defaultValue : defaultValue;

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

    /// <summary>Writes every value to disk atomically.</summary>
    public void Save()
    {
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
        var dir = Path.GetDirectoryName(FilePath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(TempPath, FilePath, overwrite: true);
    }

    /// <summary>Reads the file. A missing file means defaults; a corrupt one is moved aside and logged.</summary>
    public void Load()
    {
        _values.Clear();
        // A leftover temporary file is a save that never finished: the main file still holds the last good state.
        if (File.Exists(TempPath))
        {
            try { File.Delete(TempPath); } catch (IOException) { }
        }
        if (!File.Exists(FilePath)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(FilePath, Encoding.UTF8)) as JsonObject
                       ?? throw new JsonException("The settings file is not a JSON object.");
            foreach (var (k, v) in node)
            {
                if (v is not JsonObject o || string.IsNullOrEmpty(k)) continue;
                if (o["int"] is JsonValue iv && iv.TryGetValue(out long l)) _values[k] = (Kind.Int, l, 0, null);
                else if (o["float"] is JsonValue fv && fv.TryGetValue(out double d)) _values[k] = (Kind.Float, 0, (float)d, null);
                else if (o["string"] is JsonValue sv && sv.TryGetValue(out string? s)) _values[k] = (Kind.String, 0, 0, s);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or DecoderFallbackException)
        {
            _values.Clear();
            string aside = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            try { File.Move(FilePath, aside, overwrite: true); } catch (IOException) { }
            Log.Warning($"Settings file '{FilePath}' could not be read ({e.Message}); it was moved to '{aside}' and the defaults are used.");
        }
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
