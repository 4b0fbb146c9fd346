namespace Lantern;

/// <summary>
/// The engine's enabled cameras, lights and renderers, kept up to date by their enable and disable calls,
/// so the host walks short lists instead of searching the scenes every frame.
/// </summary>
public sealed class RenderWorld : IEngineService
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Volume> _volumes = new();
    private readonly List<Highlight> _highlights = new();
    private readonly List<PortalRooms> _portalRooms = new();

    public void Attach(Engine engine) { }

    internal static RenderWorld? Of(Engine? engine) => engine is null || engine.IsDisposed ? null : engine.Service<RenderWorld>();

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Enabled lights on active objects (any order).</summary>
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>Enabled renderers on active objects (any order).</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;
    /// <summary>Enabled volumes on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Volume> Volumes => _volumes;
    /// <summary>Highlights switched on, on active objects.</summary>
    public IReadOnlyList<Highlight> Highlights => _highlights;
    /// <summary>The enabled sets of rooms, in the order they were enabled; the renderer walks the first.</summary>
    public IReadOnlyList<PortalRooms> PortalRooms => _portalRooms;

    internal void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(Volume v) { if (!_volumes.Contains(v)) _volumes.Add(v); }
    internal void Remove(Volume v) => _volumes.Remove(v);
    internal void Add(Highlight h) { if (!_highlights.Contains(h)) _highlights.Add(h); }
    internal void Remove(Highlight h) => _highlights.Remove(h);
    internal void Add(PortalRooms p) { if (!_portalRooms.Contains(p)) _portalRooms.Add(p); }
    internal void Remove(PortalRooms p) => _portalRooms.Remove(p);

    internal void Add(Light l) { if (l.WorldSlot < 0) { l.WorldSlot = _lights.Count; _lights.Add(l); } }
    internal void Remove(Light l)
    {
        int i = l.WorldSlot;
        if (i < 0) return;
        var last = _lights[^1];
        _lights[i] = last; last.WorldSlot = i;
        _lights.RemoveAt(_lights.Count - 1);
        l.WorldSlot = -1;
    }

    internal void Add(Renderer r) { if (r.WorldSlot < 0) { r.WorldSlot = _renderers.Count; _renderers.Add(r); } }
    internal void Remove(Renderer r)
    {
        int i = r.WorldSlot;
        if (i < 0) return;
        var last = _renderers[^1];
        _renderers[i] = last; last.WorldSlot = i;
        _renderers.RemoveAt(_renderers.Count - 1);
        r.WorldSlot = -1;
    }
}
