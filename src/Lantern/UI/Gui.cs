/*
 * Forwards static GUI calls, arguments and results unchanged, to the DebugGui service of the
 * current engine, holding no state of its own.
 */
namespace Lantern;

/// <summary>Static access to the current engine's debug GUI.</summary>
public static class Gui
{
    /// <summary>
    /// Looked up again on every call, so calls follow a change of engine; a cached instance would
    /// keep drawing into the earlier engine's service.
    /// </summary>
    private static DebugGui G => Engine.Require().Service<DebugGui>();
    public static void BeginArea(Rect rect, GuiStyle? style = null) => G.BeginArea(rect, style);
    public static void EndArea() => G.EndArea();
    public static void Box(Rect rect, string? text = null, GuiStyle? style = null) => G.Box(rect, text, style);
    public static void Label(Rect rect, string text, GuiStyle? style = null) => G.Label(rect, text, style);
    public static void Label(string text, GuiStyle? style = null) => G.Label(text, style);
    public static bool Button(Rect rect, string text, GuiStyle? style = null) => G.Button(rect, text, style);
    public static void Space(float pixels) => G.Space(pixels);
    public static void DrawRect(Rect rect, Color color) => G.DrawRect(rect, color);
    public static void DrawTexture(Rect rect, Texture2D texture, Color? tint = null) => G.DrawTexture(rect, texture, tint);
}
