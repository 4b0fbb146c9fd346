/*
 * Routes pointer events to callbacks held in a list of entries, each pairing one event kind with
 * its listeners. The interface methods hand their own kind and the event data to Fire, which
 * invokes matching entries in list order. Listeners arrive through AddListener or by editing
 * Triggers directly.
 */
namespace Lantern;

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
        // Joins the first entry of this kind, so repeated calls for PointerClick share one entry;
        // Fire still runs duplicates added directly to Triggers.
        foreach (var e in Triggers)
            if (e.EventId == type) { e.Callback.AddListener(listener); return; }
        var entry = new Entry { EventId = type };
        entry.Callback.AddListener(listener);
        Triggers.Add(entry);
    }

    private void Fire(EventTriggerType type, PointerEventData e)
    {
        var list = Triggers;
        // Indexing against the live Count lets a callback add entries, where a foreach would
        // throw; one added for the same kind runs in this pass. Removing the current or an earlier
        // entry makes the loop skip one.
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
