namespace Lantern;

/// <summary>What a pass knows about the camera it runs for.</summary>
public readonly struct RenderingContext
{
    public Camera Camera { get; init; }
    /// <summary>Size in pixels of the camera's colour image.</summary>
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>The camera's blended volume values.</summary>
    public VolumeStack VolumeStack => Camera.VolumeStack;
}

/// <summary>
/// A step a render feature adds to a camera's frame: set up (allocate temporary targets like the camera's),
/// then record commands. Passes are made by features and reused every frame.
/// </summary>
public abstract class RenderPass
{
    public RenderPassEvent Event { get; set; } = RenderPassEvent.AfterRenderingPostProcessing;
    public string Name { get; set; }

    protected RenderPass() { Name = GetType().Name; }

    /// <summary>Called each frame before <see cref="Execute"/>, with the camera image's size (reallocate targets when it changed).</summary>
    public virtual void Setup(in RenderingContext context) { }

    /// <summary>Records this frame's commands.</summary>
    public abstract void Execute(CommandBuffer commands, in RenderingContext context);

    /// <summary>Releases the pass's targets and materials.</summary>
    public virtual void Dispose() { }
}

/// <summary>The passes queued for one camera this frame.</summary>
public sealed class RenderPassQueue
{
    private readonly List<(RenderPass Pass, int Order)> _passes = new();
    internal int FeatureIndex;

    public void Enqueue(RenderPass pass)
    {
        ArgumentNullException.ThrowIfNull(pass);
        _passes.Add((pass, FeatureIndex));
    }

    public int Count => _passes.Count;
    public RenderPass this[int index] => _passes[index].Pass;
    internal void Clear() => _passes.Clear();

    /// <summary>Sorts by event, then by the feature's place in the list (stable, no allocation).</summary>
    internal void Sort()
    {
        for (int i = 1; i < _passes.Count; i++)
        {
            var x = _passes[i];
            int j = i - 1;
            while (j >= 0 && (_passes[j].Pass.Event > x.Pass.Event || (_passes[j].Pass.Event == x.Pass.Event && _passes[j].Order > x.Order)))
            {
                _passes[j + 1] = _passes[j];
                j--;
            }
            _passes[j + 1] = x;
        }
    }
}

/// <summary>
/// A pluggable piece of the render pipeline (a screen effect). Made once (<see cref="Create"/>), asked every frame
/// for every camera to queue its passes, disposed when the pipeline goes.
/// </summary>
public abstract class RenderFeature
{
    public string Name { get; set; }
    public bool IsActive { get; set; } = true;
    internal bool Created;

    protected RenderFeature() { Name = GetType().Name; }

    /// <summary>Makes materials and passes, once.</summary>
    public abstract void Create();

    /// <summary>Queues this feature's passes for <paramref name="camera"/>; called after the camera's volume stack is updated.</summary>
    public abstract void AddRenderPasses(RenderPassQueue queue, Camera camera);

    public virtual void Dispose() { }
}
