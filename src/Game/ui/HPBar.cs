using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// The floating health bar over a fighter. The player's and the opponent's bars differ in colour, stay inside the
/// view in close-ups, and the opponent's steps above the player's when the two would overlap.
/// </summary>
public class HPBar : Behaviour
{
    public FollowTransform? followBehavior;
    public Image? hpImage;
    public Image? frameImage;
    public float maxHP;
    /// <summary>Whose bar this is; the player's is drawn in the player's colour.</summary>
    public EPlayer owner = EPlayer.none;
    /// <summary>Gap kept between the bar and the edge of the view, and between two bars, in pixels.</summary>
    public float screenMargin = 6f;
    private float _currentHpPerc = 1f;
    private Canvas? _canvas;

    public static readonly Color PlayerFill = UiPalette.Gold;
    public static readonly Color OpponentFill = UiPalette.Red;

    /// <summary>The fraction of <see cref="maxHP"/> shown last.</summary>
    public float CurrentHpPercent => _currentHpPerc;

    /// <summary>Where the bar was last drawn: centre and half size in pixels (y down); zero size before that.</summary>
    public (Vector2 Centre, Vector2 Half) LastScreenRect { get; private set; }

    public override void Awake()
    {
        followBehavior ??= GetComponent<FollowTransform>();
        _canvas = GetComponent<Canvas>() ?? GetComponentInParent<Canvas>();
        if (_canvas is not null) _canvas.worldToScreen = Place;
    }

    /// <summary>Makes this the bar of <paramref name="player"/>, in that side's colour.</summary>
    public void SetOwner(EPlayer player)
    {
        owner = player;
        var fill = player == EPlayer.Player1 ? PlayerFill : OpponentFill;
        if (hpImage is not null) hpImage.color = fill;
        if (frameImage is not null) frameImage.outlineColor = player == EPlayer.Player1 ? fill : Color.White;
    }

    /// <summary>Follows <paramref name="target"/>; with <paramref name="snap"/> the bar jumps there at once.</summary>
    public void SetTarget(Transform? target, bool snap)
    {
        if (followBehavior is null) return;
        followBehavior.target = target;
        if (snap && target is not null) Transform.Position = target.Position + followBehavior.offset;
    }

    /// <summary>Shows <paramref name="newHp"/> out of <see cref="maxHP"/> at once.</summary>
    public void SetHP(float newHp)
    {
        // A bar without a maximum would divide by zero; it shows empty instead.
        _currentHpPerc = maxHP > 0f ? newHp / maxHP : 0f;
        if (hpImage is not null) hpImage.fillAmount = _currentHpPerc;
    }

    // The canvas's projection: where the bar's world point falls on screen, moved inside the view and clear of the
    // player's bar.
    private Vector3? Place(Vector3 world)
    {
        if (Project(world) is not { } p) return null;
        var half = HalfSize();
        var wanted = new Vector2(p.X, p.Y);
        var placed = Arrange(wanted, half, Canvas.ViewportSize, screenMargin, PlayerLabels());
        LastScreenRect = (placed, half);
        LastShift = placed - wanted;
        return new Vector3(placed, p.Z);
    }

    /// <summary>Where <paramref name="world"/> falls on screen (pixels, y down, depth in Z); null off camera.</summary>
    internal static Vector3? Project(Vector3 world) => Canvas.DefaultWorldToScreen?.Invoke(world) ?? CameraProjection(world);

    private static Vector3? CameraProjection(Vector3 world)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var p = cam.WorldToScreenPoint(world);
        return p.Z > 0f ? p : null;
    }

    private Vector2 HalfSize()
    {
        var rt = GetComponent<RectTransform>();
        var size = rt?.sizeDelta ?? new Vector2(240f, 46f);
        float worldScale = _canvas?.worldScale ?? 1f;
        return new Vector2(size.X * Transform.LocalScale.X, size.Y * Transform.LocalScale.Y) * worldScale * Canvas.ScaleFactor * 0.5f;
    }

    /// <summary>How far the last placement moved the bar from its own point (pixels), so its name tag can move with it.</summary>
    public Vector2 LastShift { get; private set; }

    // The opponent's bar yields to the player's bar and name tag; the player's bar yields to none.
    private (Vector2 Centre, Vector2 Half)? PlayerLabels() => owner == EPlayer.Player1 ? null : PlayerLabelsRect();

    /// <summary>The screen rectangle around the player's bar and name tag as last drawn; null while neither shows.</summary>
    internal static (Vector2 Centre, Vector2 Half)? PlayerLabelsRect()
    {
        if (FightManager.Existing is not { fighters.Length: > 0 } fight) return null;
        var mine = fight.fighters[0];
        (Vector2 Centre, Vector2 Half)? rect = null;
        if (mine.player?.HpBar is { } bar && bar.owner == EPlayer.Player1 && bar.GameObject.ActiveInHierarchy && bar.LastScreenRect.Half != Vector2.Zero)
            rect = bar.LastScreenRect;
        if (mine.nameUI is { } tag && tag.GameObject.ActiveInHierarchy && tag.LastScreenRect.Half != Vector2.Zero)
            rect = rect is { } r ? Union(r, tag.LastScreenRect) : tag.LastScreenRect;
        return rect;
    }

    private static (Vector2 Centre, Vector2 Half) Union((Vector2 Centre, Vector2 Half) a, (Vector2 Centre, Vector2 Half) b)
    {
        var min = Vector2.Min(a.Centre - a.Half, b.Centre - b.Half);
        var max = Vector2.Max(a.Centre + a.Half, b.Centre + b.Half);
        return ((min + max) * 0.5f, (max - min) * 0.5f);
    }

    /// <summary>A bar centred at <paramref name="centre"/> (pixels, y down) kept <paramref name="margin"/> inside a
    /// view of <paramref name="view"/>, and moved above (or, with no room there, below) <paramref name="avoid"/> when
    /// the two would overlap.</summary>
    internal static Vector2 Arrange(Vector2 centre, Vector2 half, Vector2 view, float margin, (Vector2 Centre, Vector2 Half)? avoid)
    {
        var c = Inside(centre, half, view, margin);
        if (avoid is not { } o) return c;
        bool overlap = MathF.Abs(c.X - o.Centre.X) < half.X + o.Half.X + margin && MathF.Abs(c.Y - o.Centre.Y) < half.Y + o.Half.Y + margin;
        if (!overlap) return c;
        float above = o.Centre.Y - o.Half.Y - margin - half.Y;
        float below = o.Centre.Y + o.Half.Y + margin + half.Y;
        c.Y = above - half.Y >= margin ? above : below;
        return Inside(c, half, view, margin);
    }

    private static Vector2 Inside(Vector2 centre, Vector2 half, Vector2 view, float margin)
    {
        float x = view.X > 2f * (half.X + margin) ? Math.Clamp(centre.X, half.X + margin, view.X - half.X - margin) : view.X * 0.5f;
        float y = view.Y > 2f * (half.Y + margin) ? Math.Clamp(centre.Y, half.Y + margin, view.Y - half.Y - margin) : view.Y * 0.5f;
        return new Vector2(x, y);
    }
}
