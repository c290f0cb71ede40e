using System.Numerics;

namespace Engine.UI;

/// <summary>The state of the pointer as one event sees it. Positions are viewport pixels, origin top left.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
    /// <summary>Movement since the previous frame in pixels.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The object that received the press (the click candidate), if any.</summary>
    public GameObject? pointerPress;
    /// <summary>The object that receives drag events, if any.</summary>
    public GameObject? pointerDrag;
    /// <summary>The topmost element under the pointer this frame.</summary>
    public RaycastResult pointerCurrentRaycast;
    /// <summary>The topmost element under the pointer when it went down.</summary>
    public RaycastResult pointerPressRaycast;
    public bool dragging;
    /// <summary>Cleared when a drag begins: a press that turned into a drag does not click.</summary>
    public bool eligibleForClick;
    /// <summary>Wheel movement this frame (scroll events).</summary>
    public float scrollDelta;
    /// <summary>Set by a handler to mark the event as consumed (informational).</summary>
    public bool used;
}

/// <summary>One element hit by a pointer raycast.</summary>
public readonly struct RaycastResult
{
    public RaycastResult(GameObject gameObject, Graphic graphic, Canvas canvas, Vector2 screenPosition, int index)
    {
        this.gameObject = gameObject;
        this.graphic = graphic;
        this.canvas = canvas;
        this.screenPosition = screenPosition;
        this.index = index;
    }

    public readonly GameObject? gameObject;
    public readonly Graphic? graphic;
    public readonly Canvas? canvas;
    public readonly Vector2 screenPosition;
    /// <summary>Position in the front-to-back list (0 is the topmost).</summary>
    public readonly int index;

    public bool isValid => gameObject is not null;
    /// <summary>The hit object's layer (taps over layers 9 and 11 pass through to the game).</summary>
    public int Layer => gameObject?.Layer ?? 0;
    public int sortingOrder => canvas?.sortingOrder ?? 0;

    public override string ToString() => gameObject is null ? "RaycastResult(none)" : $"RaycastResult({gameObject.Name}, layer {Layer})";
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
/// <summary>Receives focus when the event system selects the object (text inputs).</summary>
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }
/// <summary>Called once per frame while the object is selected, after pointer events.</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(); }

/// <summary>Finds and calls event handlers, bubbling from an object up through its parents.</summary>
public static class ExecuteEvents
{
    /// <summary>The nearest object, starting at <paramref name="from"/> and going up, with an active handler of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? from) where T : class, IEventSystemHandler
    {
        for (var t = from?.Transform; t is not null; t = t.Parent)
            if (HasHandler<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    private static bool HasHandler<T>(GameObject go) where T : class
    {
        if (!go.ActiveInHierarchy) return false;
        foreach (var c in go.GetComponents<T>())
            if (c is Component comp && comp.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls <paramref name="call"/> on every active handler of T on the object; false when there is none.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        bool any = false;
        foreach (var h in target.GetComponents<T>())
        {
            if (h is not Component { IsActiveAndEnabled: true }) continue;
            any = true;
            try { call(h); }
            catch (Exception e) { Log.Error($"An interface event handler on {target.Name} failed: {e}"); }
        }
        return any;
    }

    /// <summary>As <see cref="Execute{T}(GameObject?, Action{T})"/> with the event's data handed to the call, so a
    /// static call serves every event without a closure.</summary>
    public static bool Execute<T, TData>(GameObject? target, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed) return false;
        bool any = false;
        foreach (var h in target.GetComponents<T>())
        {
            if (h is not Component { IsActiveAndEnabled: true }) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Error($"An interface event handler on {target.Name} failed: {e}"); }
        }
        return any;
    }

    /// <summary>As <see cref="ExecuteHierarchy{T}(GameObject?, Action{T})"/> with the event's data handed to the call.</summary>
    public static GameObject? ExecuteHierarchy<T, TData>(GameObject? from, TData data, Action<T, TData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(from);
        if (target is not null) Execute(target, data, call);
        return target;
    }

    /// <summary>Bubbles from <paramref name="from"/> to the nearest handler of T and calls it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? from, Action<T> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(from);
        if (target is not null) Execute(target, call);
        return target;
    }
}
