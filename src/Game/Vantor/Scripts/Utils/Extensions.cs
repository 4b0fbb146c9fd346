namespace Vantor;

/// <summary>Small tests the player package shares.</summary>
public static class Extensions
{
    /// <summary>True when <paramref name="layer"/>'s bit is set in <paramref name="mask"/>.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and < 32 && (mask | (1 << layer)) == mask;

    /// <summary>True for none, or a text that is empty once white space is trimmed.</summary>
    public static bool IsNullOrWhitespace(string? text) => string.IsNullOrWhiteSpace(text);
}
