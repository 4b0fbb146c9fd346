namespace Lantern;

public enum RenderCommandType { Blit, Clear, BeginSample, EndSample }

/// <summary>One recorded drawing command.</summary>
public struct RenderCommand
{
    public RenderCommandType Type;
    /// <summary>Blit source: a texture, or null for the camera's colour image.</summary>
    public Texture? Source;
    public RenderTargetId Destination;
    /// <summary>Blit material (null: a plain copy) and its pass.</summary>
    public Material? Material;
    public int Pass;
    public bool ClearColor, ClearDepth;
    public Color Color;
    public string? SampleName;
}

/// <summary>
/// Drawing commands recorded by a render pass (or by game code through <see cref="Graphics"/>) and run by the
/// host in order. A blit draws a full-screen quad into the destination with the source bound as "texture0"
/// (also "_MainTex") through the material's pass.
/// </summary>
public sealed class CommandBuffer
{
    private readonly List<RenderCommand> _commands = new();
    private int _openSamples;

    public string Name { get; set; } = "";
    public int Count => _commands.Count;
    public RenderCommand this[int index] => _commands[index];

    /// <summary>Draws <paramref name="source"/> (null: the camera's image) into <paramref name="destination"/> through a material pass.</summary>
    public void Blit(Texture? source, RenderTargetId destination, Material? material = null, int pass = 0)
    {
        if (source is RenderTexture rs && !destination.IsCameraTarget && ReferenceEquals(rs, destination.Texture))
            throw new ArgumentException("A blit cannot read and write the same render texture; use a temporary.");
        _commands.Add(new RenderCommand { Type = RenderCommandType.Blit, Source = source, Destination = destination, Material = material, Pass = pass });
    }

    /// <summary>Blits the camera's image into <paramref name="destination"/>.</summary>
    public void BlitCameraTo(RenderTargetId destination, Material? material = null, int pass = 0)
        => Blit(null, destination, material, pass);

    /// <summary>Clears a target's colour and/or depth.</summary>
    public void ClearRenderTarget(RenderTargetId target, bool clearDepth, bool clearColor, Color color)
        => _commands.Add(new RenderCommand { Type = RenderCommandType.Clear, Destination = target, ClearDepth = clearDepth, ClearColor = clearColor, Color = color });

    /// <summary>Opens a named profiling scope; close it with <see cref="EndSample"/> (use try/finally).</summary>
    public void BeginSample(string name)
    {
        _openSamples++;
        _commands.Add(new RenderCommand { Type = RenderCommandType.BeginSample, SampleName = name });
    }

    public void EndSample(string name)
    {
        if (_openSamples > 0) _openSamples--;
        _commands.Add(new RenderCommand { Type = RenderCommandType.EndSample, SampleName = name });
    }

    public void Clear() { _commands.Clear(); _openSamples = 0; }
}
