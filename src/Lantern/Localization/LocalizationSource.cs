namespace Lantern;

/// <summary>
/// One set of translation tables loaded together: the game's own folder, or a scene object's extra terms.
/// It keeps its raw tables so the layer can rebuild its merged dictionary at any time.
/// </summary>
public sealed class LocalizationSource
{
    internal readonly Dictionary<string, Dictionary<string, string>> Tables = new(StringComparer.Ordinal);
    internal readonly List<string> LanguageOrder = new();

    internal LocalizationSource(string name, string? folder, string? ownerName, string remoteKey)
    {
        Name = name; Folder = folder; OwnerName = ownerName; RemoteKey = remoteKey ?? "";
    }

    public string Name { get; }
    /// <summary>Where its tables are read from; null for terms set at run time.</summary>
    public string? Folder { get; }
    /// <summary>The scene object that brought the source, null for a global one.</summary>
    public string? OwnerName { get; }
    /// <summary>Key of the remote sheet it mirrors, empty when it has none.</summary>
    public string RemoteKey { get; }

    internal void SetTable(string language, IReadOnlyDictionary<string, string> terms)
    {
        var copy = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in terms) if (!string.IsNullOrEmpty(k) && v is not null) copy[k] = v;
        if (!Tables.ContainsKey(language)) LanguageOrder.Add(language);
        Tables[language] = copy;
    }

    internal void Clear()
    {
        Tables.Clear();
        LanguageOrder.Clear();
    }
}
