namespace Lantern.Raylib;

/// <summary>Draws the UI over the 3D view each frame. Placeholder until the UI drawing lands.</summary>
public static class UiRenderer
{
    public static void Draw(Engine engine) { }
}
