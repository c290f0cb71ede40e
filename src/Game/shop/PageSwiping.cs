using System.Collections;
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Moves a tab's row of pages under the finger and snaps it to a page at the end of a drag. A drag over
/// <see cref="percentThreshold"/> of the screen width turns the page (within the first and last), a shorter one
/// snaps back. Positions are interface reference units; the pointer's pixels are converted on the way in.
/// </summary>
public class PageSwiping : Behaviour, IDragHandler, IEndDragHandler
{
    public Vector3 panelLocation;
    public float percentThreshold = 0.2f;
    /// <summary>Seconds of the snap.</summary>
    public float easing = 0.5f;
    public int totalPages = 1;
    public Transform? pageIndicatorRoot;
    public ItemShop? itemShop;

    /// <summary>The row of pages that moves; none moves this object. The swiping itself sits on the still viewport so
    /// that a drag starting between the buttons reaches it wherever the row stands.</summary>
    public RectTransform? content;

    /// <summary>Width of one page in reference units.</summary>
    public float pageWidth = Canvas.ReferenceWidth;

    private bool _located;

    /// <summary>The page in view; only the swiping changes it.</summary>
    public int CurrentPage { get; private set; }

    private RectTransform Rect => content ?? GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    private Vector3 Position
    {
        get => new(Rect.anchoredPosition.X, Rect.anchoredPosition.Y, 0f);
        set => Rect.anchoredPosition = new Vector2(value.X, value.Y);
    }

    public override void Start() => Locate();

    private void Locate()
    {
        if (_located) return;
        _located = true;
        panelLocation = Position;
    }

    public void OnDrag(PointerEventData eventData)
    {
        Locate();
        float difference = (eventData.pressPosition.X - eventData.position.X) / Canvas.ScaleFactor;
        Position = new Vector3(panelLocation.X - difference, panelLocation.Y, panelLocation.Z);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        Locate();
        EndDrag(eventData.pressPosition.X, eventData.position.X, Input.ScreenWidth);
    }

    /// <summary>The end of a drag from <paramref name="pressX"/> to <paramref name="currentX"/> pixels on a screen
    /// <paramref name="screenWidth"/> pixels wide.</summary>
    public void EndDrag(float pressX, float currentX, float screenWidth)
    {
        float d = (pressX - currentX) / MathF.Max(screenWidth, 1f);
        if (MathF.Abs(d) >= percentThreshold)
        {
            var target = panelLocation;
            if (d > 0 && CurrentPage < totalPages - 1)
            {
                CurrentPage++;
                target.X -= pageWidth;
            }
            else if (d < 0 && CurrentPage > 0)
            {
                CurrentPage--;
                target.X += pageWidth;
            }
            StartSnap(Position, target);
            panelLocation = target;
        }
        else StartSnap(Position, panelLocation);
        UpdatePageDots();
    }

    /// <summary>Shows a page at once (without a drag), e.g. when a tab opens again.</summary>
    public void JumpTo(int page)
    {
        Locate();
        page = Math.Clamp(page, 0, Math.Max(totalPages - 1, 0));
        panelLocation = new Vector3(panelLocation.X + (CurrentPage - page) * pageWidth, panelLocation.Y, panelLocation.Z);
        CurrentPage = page;
        Position = panelLocation;
        UpdatePageDots();
    }

    private void StartSnap(Vector3 from, Vector3 to)
    {
        if (GameObject.ActiveInHierarchy && Enabled) StartCoroutine(SmoothMove(from, to, easing));
        else Position = to;
    }

    private IEnumerator SmoothMove(Vector3 start, Vector3 end, float seconds)
    {
        float t = 0f;
        while (t <= 1f)
        {
            t += Time.unscaledDeltaTime / MathF.Max(seconds, 1e-4f);
            Position = Vector3.Lerp(start, end, Math.Clamp(SmoothStep(t), 0f, 1f));
            yield return null;
        }
    }

    private static float SmoothStep(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>White for the page in view, grey for the others; then the tab shows its buttons for the page.</summary>
    public void UpdatePageDots()
    {
        if (pageIndicatorRoot is not null)
        {
            for (int i = 0; i < pageIndicatorRoot.ChildCount; i++)
                if (pageIndicatorRoot.GetChild(i).GameObject.GetComponent<Image>() is { } dot)
                    dot.color = i == CurrentPage ? Color.White : new Color(0.5f, 0.5f, 0.5f);
        }
        itemShop?.OnSwipeEnded();
    }
}
