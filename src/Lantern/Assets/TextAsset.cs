namespace Lantern;

/// <summary>
/// A text file the game ships (a camera path, a table), read from the content folder by its name there,
/// such as "Data/CameraPaths/Hallway.json".
/// </summary>
public sealed class TextAsset : Asset
{
    public TextAsset(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Name = name ?? "";
        Text = text;
    }

    /// <summary>The whole text.</summary>
    public string Text { get; }

    /// <summary>The named file under <see cref="ContentFolder.Root"/>, or null (with an error logged) when it is not there or not allowed.</summary>
    public static TextAsset? Load(string name)
    {
        if (!ContentFolder.TryResolve(name, out var path, out var error))
        {
            Log.Error($"Text asset '{name}': {error}");
            return null;
        }
        try { return new TextAsset(name, File.ReadAllText(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Text asset '{name}' could not be read: {e.Message}");
            return null;
        }
    }
}
