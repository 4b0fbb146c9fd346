using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lantern;

/// <summary>What reading a JSON object file found.</summary>
public enum JsonFileStatus
{
    /// <summary>No file (nor folder) at the path.</summary>
    Missing,
    /// <summary>A whole JSON object was read.</summary>
    Read,
    /// <summary>Something is there that is not a readable JSON object; the reason says what.</summary>
    Corrupt,
}

/// <summary>
/// Reads the small JSON files the engine and the game keep (settings, configuration). Every way such a file can
/// fail (not UTF-8, not JSON, not an object, a duplicated key, a folder in its place, no permission) comes back as
/// <see cref="JsonFileStatus.Corrupt"/> with a reason, never as an exception.
/// </summary>
public static class JsonFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonDocumentOptions DocumentOptions = new() { AllowDuplicateProperties = false };

    public static JsonFileStatus TryReadObject(string path, out JsonObject? value, out string reason)
    {
        value = null;
        reason = "";
        if (Directory.Exists(path)) { reason = "a folder stands where the file should be"; return JsonFileStatus.Corrupt; }
        if (!File.Exists(path)) return JsonFileStatus.Missing;
        try
        {
            string text = File.ReadAllText(path, StrictUtf8);
            if (JsonNode.Parse(text, documentOptions: DocumentOptions) is not JsonObject o)
            {
                reason = "it is not a JSON object";
                return JsonFileStatus.Corrupt;
            }
            // The object's dictionary is built lazily; build it here, so a duplicated key fails inside this guard.
            _ = o.Count;
            value = o;
            return JsonFileStatus.Read;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or FormatException
                                     or DecoderFallbackException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return JsonFileStatus.Corrupt;
        }
    }
}
