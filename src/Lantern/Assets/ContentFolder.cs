namespace Lantern;

/// <summary>
/// The folder of files shipped beside the program ("Content"). Asset names are relative paths inside it;
/// a name that is rooted or climbs out of it is refused, so a name from a data file cannot reach other files.
/// </summary>
public static class ContentFolder
{
    private static string? _root;

    /// <summary>The content folder; tests may point it elsewhere.</summary>
    public static string Root
    {
        get => _root ?? Path.Combine(AppContext.BaseDirectory, "Content");
        set => _root = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The full path of an asset name, when the name stays inside <see cref="Root"/> and the file exists.</summary>
    public static bool TryResolve(string? name, out string path, out string error)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(name)) { error = "no name given."; return false; }
        if (name.IndexOf('\0') >= 0 || Path.IsPathRooted(name) || name.StartsWith('~'))
        {
            error = "asset names are paths inside the content folder.";
            return false;
        }
        string root = Path.GetFullPath(Root);
        string rootWithSlash = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(rootWithSlash, StringComparison.Ordinal))
        {
            error = "the name leads outside the content folder.";
            return false;
        }
        if (!File.Exists(full)) { error = "no such file in the content folder."; return false; }
        path = full;
        error = "";
        return true;
    }
}
