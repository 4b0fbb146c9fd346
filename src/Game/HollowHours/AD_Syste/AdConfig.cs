using System.Text.Json;
using System.Text.Json.Nodes;
using Lantern;

namespace HollowHours;

/// <summary>
/// The advertising application key and ad unit ids. They are never built in: they come from "ads.json" in the
/// persistent-data folder, or from the variables HOLLOWHOURS_AD_APP_KEY, HOLLOWHOURS_AD_REWARDED_ID,
/// HOLLOWHOURS_AD_INTERSTITIAL_ID and HOLLOWHOURS_AD_BANNER_ID (each wins over the file); when neither is there,
/// from the "ads.json" shipped beside the program in <see cref="DefaultsFolder"/>. Nothing here is ever logged.
/// </summary>
public sealed class AdConfig
{
    public const string FileName = "ads.json";

    /// <summary>Folder of the configuration shipped with the program; null (tests) for none.</summary>
    public static string? DefaultsFolder;

    /// <summary>The shipped configuration's folder in a normal build.</summary>
    public static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, "Content", "Data", "Ads");

    public string AppKey { get; }
    public string RewardedAdUnitId { get; }
    public string InterstitialAdUnitId { get; }
    public string BannerAdUnitId { get; }

    private AdConfig(string appKey, string rewarded, string interstitial, string banner)
    {
        AppKey = appKey; RewardedAdUnitId = rewarded; InterstitialAdUnitId = interstitial; BannerAdUnitId = banner;
    }

    /// <summary>9 lowercase hexadecimal characters.</summary>
    public static bool IsValidAppKey(string? s) => Matches(s, 9, hexOnly: true);

    /// <summary>16 lowercase letters and digits.</summary>
    public static bool IsValidAdUnitId(string? s) => Matches(s, 16, hexOnly: false);

    private static bool Matches(string? s, int length, bool hexOnly)
    {
        if (s is null || s.Length != length) return false;
        foreach (char c in s)
        {
            bool ok = c is >= '0' and <= '9' || (hexOnly ? c is >= 'a' and <= 'f' : c is >= 'a' and <= 'z');
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Reads the configuration; null with a reason (naming no value) when it is absent or malformed.</summary>
    public static AdConfig? Load(string folder, Func<string, string?> env, out string reason)
    {
        string? key = null, rewarded = null, interstitial = null, banner = null;
        string path = Path.Combine(folder, FileName);
        bool anyVariable = Env(env, "HOLLOWHOURS_AD_APP_KEY") is not null || Env(env, "HOLLOWHOURS_AD_REWARDED_ID") is not null
            || Env(env, "HOLLOWHOURS_AD_INTERSTITIAL_ID") is not null || Env(env, "HOLLOWHOURS_AD_BANNER_ID") is not null;
        if (!File.Exists(path) && !Directory.Exists(path) && !anyVariable && DefaultsFolder is not null)
            path = Path.Combine(DefaultsFolder, FileName);
        bool fromFile = false;
        switch (JsonFile.TryReadObject(path, out var o, out _))
        {
            case JsonFileStatus.Corrupt:
                reason = FileName + " could not be read";   // the parser's message may quote a value
                return null;
            case JsonFileStatus.Read:
                key = Text(o!, "appKey");
                rewarded = Text(o!, "rewardedAdUnitId");
                interstitial = Text(o!, "interstitialAdUnitId");
                banner = Text(o!, "bannerAdUnitId");
                fromFile = true;
                break;
        }
        key = Env(env, "HOLLOWHOURS_AD_APP_KEY") ?? key;
        rewarded = Env(env, "HOLLOWHOURS_AD_REWARDED_ID") ?? rewarded;
        interstitial = Env(env, "HOLLOWHOURS_AD_INTERSTITIAL_ID") ?? interstitial;
        banner = Env(env, "HOLLOWHOURS_AD_BANNER_ID") ?? banner;

        if (!fromFile && key is null && rewarded is null && interstitial is null && banner is null)
        {
            reason = "no advertising configuration (" + FileName + " or HOLLOWHOURS_AD_* variables)";
            return null;
        }
        if (!IsValidAppKey(key)) { reason = "the application key is missing or not 9 lowercase hexadecimal characters"; return null; }
        if (!IsValidAdUnitId(rewarded)) { reason = "the rewarded ad unit id is missing or malformed"; return null; }
        if (!IsValidAdUnitId(interstitial)) { reason = "the interstitial ad unit id is missing or malformed"; return null; }
        if (!IsValidAdUnitId(banner)) { reason = "the banner ad unit id is missing or malformed"; return null; }
        reason = "";
        return new AdConfig(key!, rewarded!, interstitial!, banner!);
    }

    private static string? Text(JsonObject o, string name)
        => o[name] is JsonValue v && v.TryGetValue(out string? s) ? s.Trim() : null;

    private static string? Env(Func<string, string?> env, string name)
    {
        var v = env(name);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    public override string ToString() => "AdConfig (values hidden)";
}
