using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A vertical scroll view: a drag (or the wheel) moves <see cref="content"/> up and down inside
/// <see cref="viewport"/>, clamped so the content's top never drops below the viewport's top and its bottom never
/// rises above the viewport's bottom. Put a <see cref="RectMask"/> on the viewport to clip the rows.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    /// <summary>The visible window; null uses this object's rectangle.</summary>
    public RectTransform? viewport;
    public bool vertical = true;
    /// <summary>Reference units moved per wheel step.</summary>
    public float scrollSensitivity = 120f;

    public readonly UIEvent<Vector2> onValueChanged = new();

    public bool IsDragging { get; private set; }

    private RectTransform View => viewport ?? GetComponent<RectTransform>()!;

    /// <summary>How far the content can move: its height beyond the viewport's (0 when it fits).</summary>
    public float MaxScroll
    {
        get
        {
            if (content is null) return 0f;
            return MathF.Max(0f, content.GetWorldRect().height - View.GetWorldRect().height);
        }
    }

    /// <summary>How far the content's top is above the viewport's top, in reference units.</summary>
    public float Scroll => content is null ? 0f : content.GetWorldRect().yMax - View.GetWorldRect().yMax;

    /// <summary>1 with the content's top in view, 0 with its bottom in view.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            float max = MaxScroll;
            return max <= 0f ? 1f : Math.Clamp(1f - Scroll / max, 0f, 1f);
        }
        set => MoveBy((1f - Math.Clamp(value, 0f, 1f)) * MaxScroll - Scroll);
    }

    /// <summary>Moves the content up by <paramref name="amount"/> reference units, then clamps it.</summary>
    public void MoveBy(float amount)
    {
        if (content is null || !vertical) return;
        float before = content.anchoredPosition.Y;
        content.anchoredPosition += new Vector2(0f, amount);
        float scroll = Scroll, clamped = Math.Clamp(scroll, 0f, MaxScroll);
        if (clamped != scroll) content.anchoredPosition += new Vector2(0f, clamped - scroll);
        if (content.anchoredPosition.Y != before) onValueChanged.Invoke(new Vector2(0f, verticalNormalizedPosition));
    }

    public void OnBeginDrag(PointerEventData eventData) => IsDragging = true;

    // Pixels run down, content positions run up: a finger moving up lifts the content.
    public void OnDrag(PointerEventData eventData) => MoveBy(-eventData.delta.Y / Canvas.ScaleFactor);

    public void OnEndDrag(PointerEventData eventData) => IsDragging = false;

    public void OnScroll(PointerEventData eventData) => MoveBy(-eventData.scrollDelta * scrollSensitivity);
}

/// <summary>
/// Keeps a screen-space element over a point of the 3D world (a label over a fighter): each frame its pivot is
/// placed at the screen point of <see cref="target"/>'s position plus <see cref="offset"/>. Behind the camera it is
/// faded out and lets taps through.
/// </summary>
public sealed class WorldAnchor : Behaviour
{
    public Transform? target;
    /// <summary>Used when there is no target.</summary>
    public Vector3 worldPoint;
    public Vector3 offset;
    /// <summary>Null uses <see cref="Canvas.DefaultWorldToScreen"/> or the main camera.</summary>
    public Func<Vector3, Vector3?>? worldToScreen;

    public bool IsOnScreen { get; private set; }

    public override void LateUpdate() => Apply();

    /// <summary>Places the element now.</summary>
    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        var world = (target is { GameObject.IsDestroyed: false } ? target.Position : worldPoint) + offset;
        var p = Canvas.Project(worldToScreen, world);
        IsOnScreen = p is not null;
        var group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        group.alpha = IsOnScreen ? 1f : 0f;
        group.blocksRaycasts = IsOnScreen;
        if (p is { } screen) rt.ScreenPosition = new Vector2(screen.X, screen.Y);
    }
}
