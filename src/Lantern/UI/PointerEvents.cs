using System.Numerics;

namespace Lantern;

/// <summary>The pointer as the UI sees it during one event. One instance is reused; copy what you keep.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels from the top-left corner.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    public MouseButton Button { get; internal set; } = MouseButton.Left;
    /// <summary>The graphic under the pointer, if any.</summary>
    public Graphic? Target { get; internal set; }
    /// <summary>The object that took the current press, if any.</summary>
    public SceneObject? PointerPress { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>A press and a release over the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }

public enum EventTriggerType { PointerEnter, PointerExit, PointerDown, PointerUp, PointerClick, BeginDrag, Drag, EndDrag }

/// <summary>Designer-set callbacks for pointer events on its object (and, as events bubble, its children).</summary>
public sealed class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public sealed class Entry
    {
        public EventTriggerType EventId;
        public EventList<PointerEventData> Callback = new();
    }

    public List<Entry> Triggers { get; } = new();

    /// <summary>Adds a run-time listener for one kind of event, creating its entry if needed.</summary>
    public void AddListener(EventTriggerType type, Action<PointerEventData> listener)
    {
        foreach (var e in Triggers)
            if (e.EventId == type) { e.Callback.AddListener(listener); return; }
        var entry = new Entry { EventId = type };
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
    }

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        var list = Triggers;
        for (int i = 0; i < list.Count; i++)
            if (list[i].EventId == type) list[i].Callback.Invoke(e);
    }

    public void OnPointerEnter(PointerEventData e) => Fire(EventTriggerType.PointerEnter, e);
    public void OnPointerExit(PointerEventData e) => Fire(EventTriggerType.PointerExit, e);
    public void OnPointerDown(PointerEventData e) => Fire(EventTriggerType.PointerDown, e);
    public void OnPointerUp(PointerEventData e) => Fire(EventTriggerType.PointerUp, e);
    public void OnPointerClick(PointerEventData e) => Fire(EventTriggerType.PointerClick, e);
    public void OnBeginDrag(PointerEventData e) => Fire(EventTriggerType.BeginDrag, e);
    public void OnDrag(PointerEventData e) => Fire(EventTriggerType.Drag, e);
    public void OnEndDrag(PointerEventData e) => Fire(EventTriggerType.EndDrag, e);
}
