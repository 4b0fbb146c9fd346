using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.Ads;

/// <summary>
/// How the local simulated ad network behaves: fill rate, latency, forced failures and show length.
/// Read from "ad-network.json" in the persistent-data folder, then from the PREFIX_ADSIM_* variables,
/// which win. Out-of-range values are clamped; unreadable ones are ignored with a warning.
/// </summary>
public sealed class AdSimulationSettings
{
    public const string FileName = "ad-network.json";

    /// <summary>Chance, 0..1, that a load finds an advertisement.</summary>
    public float FillRate { get; set; } = 1f;
    /// <summary>Seconds of real time a load takes.</summary>
    public float LoadDelaySeconds { get; set; } = 0.5f;
    /// <summary>Seconds of real time a start takes.</summary>
    public float InitDelaySeconds { get; set; } = 0.2f;
    /// <summary>This many loads fail with "no fill" before the fill rate applies.</summary>
    public int FailFirstLoads { get; set; }
    /// <summary>The start always fails.</summary>
    public bool InitFails { get; set; }
    /// <summary>Chance, 0..1, that a show of a ready advertisement fails.</summary>
    public float DisplayFailRate { get; set; }
    /// <summary>Seconds of real time the placeholder counts down before it can be closed (and a reward is earned).</summary>
    public float ShowSeconds { get; set; } = 5f;
    /// <summary>Closes the placeholder by itself when its countdown ends (no one to click it without a window).</summary>
    public bool AutoClose { get; set; }

    /// <param name="environmentPrefix">Starts the variables' names (<see cref="AppState.EnvironmentPrefix"/>).</param>
    public static AdSimulationSettings Load(string folder, bool headless, string environmentPrefix)
    {
        var s = new AdSimulationSettings { AutoClose = headless };
        var status = JsonFile.TryReadObject(Path.Combine(folder, FileName), out var o, out string reason);
        if (status == JsonFileStatus.Read) s.Apply(o!);
        else if (status == JsonFileStatus.Corrupt) Log.Warning($"[AdNetwork] {FileName} could not be read ({reason}); the defaults are used.");
        s.ApplyEnvironment(Environment.GetEnvironmentVariable, environmentPrefix);
        s.Clamp();
        return s;
    }

    private void Apply(JsonObject o)
    {
        if (Number(o, "fillRate") is double f) FillRate = (float)f;
        if (Number(o, "loadDelaySeconds") is double l) LoadDelaySeconds = (float)l;
        if (Number(o, "initDelaySeconds") is double i) InitDelaySeconds = (float)i;
        if (Number(o, "failFirstLoads") is double n) FailFirstLoads = (int)Math.Clamp(n, 0, 1_000_000);
        if (Number(o, "displayFailRate") is double d) DisplayFailRate = (float)d;
        if (Number(o, "showSeconds") is double sh) ShowSeconds = (float)sh;
        if (o["initFails"] is JsonValue iv && iv.TryGetValue(out bool b)) InitFails = b;
        if (o["autoClose"] is JsonValue av && av.TryGetValue(out bool a)) AutoClose = a;
    }

    private static double? Number(JsonObject o, string key)
        => o[key] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? d : null;

    internal void ApplyEnvironment(Func<string, string?> env, string prefix)
    {
        if (Env(env, prefix, "FILL_RATE") is double f) FillRate = (float)f;
        if (Env(env, prefix, "LOAD_DELAY") is double l) LoadDelaySeconds = (float)l;
        if (Env(env, prefix, "INIT_DELAY") is double i) InitDelaySeconds = (float)i;
        if (Env(env, prefix, "FAIL_LOADS") is double n) FailFirstLoads = (int)Math.Clamp(n, 0, 1_000_000);
        if (Env(env, prefix, "DISPLAY_FAIL_RATE") is double d) DisplayFailRate = (float)d;
        if (Env(env, prefix, "SHOW_SECONDS") is double sh) ShowSeconds = (float)sh;
        if (Flag(env, prefix, "INIT_FAILS") is bool b) InitFails = b;
        if (Flag(env, prefix, "AUTO_CLOSE") is bool a) AutoClose = a;
    }

    private static double? Env(Func<string, string?> env, string prefix, string name)
    {
        var v = env(prefix + "ADSIM_" + name);
        if (string.IsNullOrWhiteSpace(v)) return null;
        if (double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d)) return d;
        Log.Warning($"[AdNetwork] {prefix}ADSIM_{name} is not a number; ignored.");
        return null;
    }

    private static bool? Flag(Func<string, string?> env, string prefix, string name)
    {
        var v = env(prefix + "ADSIM_" + name);
        if (string.IsNullOrWhiteSpace(v)) return null;
        return v.Trim() is "1" or "true" or "True" or "yes";
    }

    internal void Clamp()
    {
        FillRate = Math.Clamp(Finite(FillRate, 1f), 0f, 1f);
        DisplayFailRate = Math.Clamp(Finite(DisplayFailRate, 0f), 0f, 1f);
        LoadDelaySeconds = Math.Clamp(Finite(LoadDelaySeconds, 0.5f), 0f, 60f);
        InitDelaySeconds = Math.Clamp(Finite(InitDelaySeconds, 0.2f), 0f, 60f);
        ShowSeconds = Math.Clamp(Finite(ShowSeconds, 5f), 0.5f, 120f);
        FailFirstLoads = Math.Max(0, FailFirstLoads);
    }

    private static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;
}
