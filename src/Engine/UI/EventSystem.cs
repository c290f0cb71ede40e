using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes the pointer to interface elements, once per frame: press, release, click (press and release on the same
/// element), begin drag (after the pointer moved <see cref="pixelDragThreshold"/> pixels), drag, end drag and wheel
/// scroll. Each event goes to the nearest handler from the topmost hit element up through its parents. A press
/// that turns into a drag no longer clicks. Keeps the selected object (a focused text input) and gives it a
/// per-frame update after the pointer events.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> _all = new();
    private static int _runtimeId = -1;
    private static readonly List<UiElementEntry> _entries = new();
    private static readonly List<RaycastResult> _hits = new();

    /// <summary>Movement in viewport pixels after which a press becomes a drag.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Real seconds of pointer rest that end a run of taps; the next press begins a new run. A button takes
    /// only presses of a run that began once it was in view (<see cref="Selectable.TakesPressesOf"/>).</summary>
    public float tapRunGap = 0.35f;

    private float _lastPointerAt = float.NegativeInfinity;

    /// <summary>Real time at which the current run of taps began.</summary>
    public float TapsBegan { get; private set; } = float.NegativeInfinity;

    private PointerEventData? _press;
    private PointerEventData? _emptyPress;
    private Vector2 _lastPosition;
    private GameObject? _selected;

    /// <summary>The event system of the current runtime (the most recently enabled one), or null.</summary>
    public static EventSystem? current
    {
        get
        {
            Sync();
            for (int i = _all.Count - 1; i >= 0; i--)
                if (_all[i].IsActiveAndEnabled) return _all[i];
            return null;
        }
    }

    private static void Sync()
    {
        int id = Runtime.HasCurrent ? Runtime.Current.Id : -1;
        if (id == _runtimeId) return;
        _runtimeId = id;
        _all.Clear();
    }

    /// <summary>The pointer press being tracked, if the pointer is down.</summary>
    public PointerEventData? CurrentPress => _press;

    /// <summary>The selected object (the focused text input), or null.</summary>
    public GameObject? currentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>Moves the selection: the old object is told it lost it, the new one that it has it.</summary>
    public void SetSelectedGameObject(GameObject? go)
    {
        var old = currentSelectedGameObject;
        if (old == go) return;
        _selected = go;
        if (old is not null) ExecuteEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect());
        if (go is not null) ExecuteEvents.Execute<ISelectHandler>(go, h => h.OnSelect());
    }

    public override void OnEnable()
    {
        Sync();
        if (_all.Count > 0 && _all.Exists(e => e != this && e.IsActiveAndEnabled))
            Log.Warning($"More than one event system is active; {Name} takes over the pointer.");
        _all.Remove(this);
        _all.Add(this);
        PointerRaycast.Install(RaycastObjects);
    }

    public override void OnDisable()
    {
        Sync();
        _all.Remove(this);
        CancelPress();
        SetSelectedGameObject(null);
    }

    /// <summary>
    /// Every raycast-target element under the viewport pixel, front to back (topmost first). Empty when the current
    /// runtime has no active event system.
    /// </summary>
    public static void RaycastAll(Vector2 screenPixel, List<RaycastResult> results)
    {
        results.Clear();
        if (current is null) return;
        UiTraversal.Collect(_entries);
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (!e.Graphic.raycastTarget || !e.BlocksRaycasts || !e.Contains(screenPixel)) continue;
            results.Add(new RaycastResult(e.Graphic.GameObject, e.Graphic, e.Canvas, screenPixel, results.Count));
        }
    }

    /// <summary>The objects of <see cref="RaycastAll"/>, for <see cref="PointerRaycast"/>.</summary>
    public static void RaycastObjects(Vector2 screenPixel, List<GameObject> objects)
    {
        objects.Clear();
        RaycastAll(screenPixel, _hits);
        foreach (var h in _hits) objects.Add(h.gameObject!);
    }

    /// <summary>True when any interface element lies under the pointer (a tap there is not for the game).</summary>
    public static bool IsPointerOverAny()
    {
        if (!Runtime.HasCurrent) return false;
        RaycastAll(Input.PointerPosition, _hits);
        return _hits.Count > 0;
    }

    /// <summary>Same as <see cref="IsPointerOverAny"/>.</summary>
    public bool IsPointerOverGameObject() => IsPointerOverAny();

    private static RaycastResult Topmost(Vector2 pixel)
    {
        RaycastAll(pixel, _hits);
        return _hits.Count > 0 ? _hits[0] : default;
    }

    public override void Update()
    {
        if (current != this) return;
        Canvas.ForceUpdateCanvases();
        var input = Runtime.Current.CurrentInput;
        var pos = input.PointerPosition;

        float now = Time.realtimeSinceStartup;
        if (input.PointerDown && now - _lastPointerAt >= tapRunGap) TapsBegan = now;
        if (input.PointerDown || input.PointerHeld || input.PointerUp) _lastPointerAt = now;

        if (input.PointerDown)
        {
            CancelPress();
            Press(pos);
        }
        else if (_press is not null)
        {
            Move(pos);
        }

        if (_press is not null && input.PointerUp) Release(pos);
        else if (_press is not null && !input.PointerHeld && !input.PointerDown) CancelPress();

        if (input.Wheel != 0f)
        {
            var top = Topmost(pos);
            var data = new PointerEventData { position = pos, scrollDelta = input.Wheel, pointerCurrentRaycast = top };
            ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(top.gameObject, data, static (h, d) => h.OnScroll(d));
        }

        _lastPosition = pos;
        var selected = currentSelectedGameObject;
        if (selected is not null) ExecuteEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected());
    }

    private void Press(Vector2 pos)
    {
        var top = Topmost(pos);
        // A press on no element (every tap of a fight) reaches no handler, so one record serves them all.
        var data = top.gameObject is null ? _emptyPress ??= new PointerEventData() : new PointerEventData();
        data.position = pos;
        data.delta = Vector2.Zero;
        data.pressPosition = pos;
        data.pointerPress = data.pointerDrag = null;
        data.pointerCurrentRaycast = top;
        data.pointerPressRaycast = top;
        data.dragging = false;
        data.eligibleForClick = true;
        data.scrollDelta = 0f;
        data.used = false;
        _press = data;
        _lastPosition = pos;

        // A press of taps that began before the element came into view is not for it: it reaches nothing.
        if (ExecuteEvents.GetEventHandler<IPointerDownHandler>(top.gameObject)?.GetComponent<Selectable>() is { } target && !target.TakesPressesOf(TapsBegan))
        {
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(top.gameObject);
            return;
        }
        SetSelectedGameObject(ExecuteEvents.GetEventHandler<ISelectHandler>(top.gameObject));
        var down = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(top.gameObject, data, static (h, d) => h.OnPointerDown(d));
        data.pointerPress = down ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(top.gameObject);
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(top.gameObject);
    }

    private void Move(Vector2 pos)
    {
        var data = _press!;
        data.delta = pos - _lastPosition;
        data.position = pos;
        if (data.pointerDrag is null) return;
        if (!data.dragging && Vector2.Distance(pos, data.pressPosition) >= pixelDragThreshold)
        {
            data.dragging = true;
            data.eligibleForClick = false;
            // A press that became a drag lets go of its button (a list scrolled by a finger on a row).
            if (data.pointerPress is not null && data.pointerPress != data.pointerDrag)
            {
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
                data.pointerPress = null;
            }
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnBeginDrag(d));
        }
        if (data.dragging && data.delta != Vector2.Zero)
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnDrag(d));
    }

    private void Release(Vector2 pos)
    {
        var data = _press!;
        _press = null;
        data.position = pos;
        var top = Topmost(pos);
        data.pointerCurrentRaycast = top;
        if (data.pointerPress is not null) ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(top.gameObject);
        if (data.eligibleForClick && data.pointerPress is not null && data.pointerPress == clickHandler)
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(clickHandler, data, static (h, d) => h.OnPointerClick(d));
        if (data.dragging && data.pointerDrag is not null)
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnEndDrag(d));
    }

    /// <summary>Ends a tracked press without a click (the pointer vanished or this system was disabled).</summary>
    private void CancelPress()
    {
        var data = _press;
        if (data is null) return;
        _press = null;
        if (data.pointerPress is not null) ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(data.pointerPress, data, static (h, d) => h.OnPointerUp(d));
        if (data.dragging && data.pointerDrag is not null)
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(data.pointerDrag, data, static (h, d) => h.OnEndDrag(d));
    }
}
