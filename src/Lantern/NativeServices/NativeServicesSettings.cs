using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern.NativeServices;

/// <summary>
/// What the desktop stand-ins of the phone's native services answer. Read from "native-services.json" in the
/// persistent-data folder, then the variables PREFIX_UPDATE_ANSWER and PREFIX_UPDATE_PROMPT_ANSWER, which win.
/// </summary>
public sealed class NativeServicesSettings
{
    public const string FileName = "native-services.json";

    /// <summary>"none" (default), "available", "downloaded", "in-progress", "undetermined", "unsupported",
    /// or "error:" plus one of no-network, not-compatible, info-unavailable, no-update, in-progress, cancelled, other.</summary>
    public string UpdateAnswer { get; set; } = "none";
    /// <summary>How the update prompt is answered when nobody clicks it (no window): "dismiss" (default), "accept", "cancel", "fail".</summary>
    public string UpdatePromptAnswer { get; set; } = "dismiss";
    /// <summary>Seconds of real time before an update request is answered.</summary>
    public float AnswerDelaySeconds { get; set; } = 0.3f;

    public static NativeServicesSettings Load(string folder, Func<string, string?> env)
    {
        var s = new NativeServicesSettings();
        var status = JsonFile.TryReadObject(Path.Combine(folder, FileName), out var o, out string reason);
        if (status == JsonFileStatus.Read)
        {
            if (o!["updateAnswer"] is JsonValue a && a.TryGetValue(out string? answer) && !string.IsNullOrWhiteSpace(answer)) s.UpdateAnswer = answer.Trim();
            if (o["updatePromptAnswer"] is JsonValue p && p.TryGetValue(out string? prompt) && !string.IsNullOrWhiteSpace(prompt)) s.UpdatePromptAnswer = prompt.Trim();
        }
        else if (status == JsonFileStatus.Corrupt) Log.Warning($"[NativeServices] {FileName} could not be read ({reason}); the defaults are used.");
        var fromEnv = env("UPDATE_ANSWER");
        if (!string.IsNullOrWhiteSpace(fromEnv)) s.UpdateAnswer = fromEnv.Trim();
        fromEnv = env("UPDATE_PROMPT_ANSWER");
        if (!string.IsNullOrWhiteSpace(fromEnv)) s.UpdatePromptAnswer = fromEnv.Trim();
        return s;
    }
}
