namespace Lantern;

/// <summary>
/// The engine's render features, in order. The host asks them for passes for every camera that renders
/// post-processing. Features are created on first use and disposed with the engine.
/// </summary>
public sealed class RenderPipeline : IEngineService, IDisposable
{
    private readonly List<RenderFeature> _features = new();
    private readonly RenderPassQueue _queue = new();

    public void Attach(Engine engine) { }

    /// <summary>The current engine's pipeline.</summary>
    public static RenderPipeline Current => Engine.Require().Service<RenderPipeline>();

    public IReadOnlyList<RenderFeature> Features => _features;

    public void AddFeature(RenderFeature feature)
    {
        ArgumentNullException.ThrowIfNull(feature);
        if (!_features.Contains(feature)) _features.Add(feature);
    }

    public bool RemoveFeature(RenderFeature feature)
    {
        if (!_features.Remove(feature)) return false;
        if (feature.Created) { try { feature.Dispose(); } catch (Exception e) { Log.Exception(e); } feature.Created = false; }
        return true;
    }

    public T? GetFeature<T>() where T : RenderFeature
    {
        foreach (var f in _features) if (f is T t) return t;
        return null;
    }

    /// <summary>
    /// Updates the camera's volume stack and collects its passes, sorted. The queue is reused: read it
    /// before the next call. A feature that throws is logged and skipped for this camera.
    /// </summary>
    public RenderPassQueue PreparePasses(Camera camera, IReadOnlyList<Volume> volumes)
    {
        _queue.Clear();
        if (!camera.RenderPostProcessing) return _queue;
        camera.VolumeStack.Update(camera, volumes);
        for (int i = 0; i < _features.Count; i++)
        {
            var f = _features[i];
            if (!f.IsActive) continue;
            _queue.FeatureIndex = i;
            try
            {
                if (!f.Created) { f.Created = true; f.Create(); }
                f.AddRenderPasses(_queue, camera);
            }
            catch (Exception e) { Log.Exception(e); }
        }
        _queue.Sort();
        return _queue;
    }

    public void Dispose()
    {
        foreach (var f in _features)
        {
            if (!f.Created) continue;
            try { f.Dispose(); } catch (Exception e) { Log.Exception(e); }
            f.Created = false;
        }
    }
}
