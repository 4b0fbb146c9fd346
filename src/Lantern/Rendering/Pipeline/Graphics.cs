namespace Lantern;

/// <summary>
/// Drawing outside the cameras: blits and clears of render textures (a video frame into a screen texture),
/// queued now and run by the host before the cameras draw this frame.
/// </summary>
public sealed class Graphics : IEngineService
{
    /// <summary>Commands for the host; it runs and empties them each frame.</summary>
    public CommandBuffer Pending { get; } = new() { Name = "Graphics" };

    public void Attach(Engine engine) { }

    private static CommandBuffer Queue => Engine.Require().Service<Graphics>().Pending;

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, through a material pass when given.</summary>
    public static void Blit(Texture source, RenderTexture destination, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        destination.MarkUsed();
        Queue.Blit(source, destination, material, pass);
    }

    /// <summary>Clears a render texture's colour and depth.</summary>
    public static void Clear(RenderTexture target, Color color)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.MarkUsed();
        Queue.ClearRenderTarget(target, true, true, color);
    }
}
