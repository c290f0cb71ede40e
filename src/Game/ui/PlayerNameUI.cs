using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>The floating name tag over a fighter, with a made-up country flag.</summary>
public class PlayerNameUI : Behaviour
{
    public Text? text;
    public FollowTransform? _followBehavior;
    public GameObject[] _flags = Array.Empty<GameObject>();
    /// <summary>Gap kept to the view's edge and to the player's tag, in pixels.</summary>
    public float screenMargin = 4f;
    private Vector2 _halfReference = new(210f, 35f);

    /// <summary>Where the tag was last drawn: centre and half size in pixels (y down); zero size before that.</summary>
    public (Vector2 Centre, Vector2 Half) LastScreenRect { get; private set; }

    public override void Awake()
    {
        _followBehavior ??= GetComponent<FollowTransform>();
        // Kept inside the view like the health bars, so a fighter near the edge keeps a readable name.
        if ((GetComponent<Canvas>() ?? GetComponentInParent<Canvas>()) is { } canvas)
        {
            var size = GetComponent<RectTransform>()?.sizeDelta ?? new Vector2(420f, 70f);
            _halfReference = size * canvas.worldScale * 0.5f;
            canvas.worldToScreen = Place;
        }
        foreach (var flag in _flags) flag.SetActive(false);
        if (_flags.Length > 0) _flags[Rand.Range(0, _flags.Length)].SetActive(true);
    }

    public void SetName(string name)
    {
        if (text is not null) text.text = name;
    }

    public void SetTarget(Transform? target)
    {
        if (_followBehavior is null) return;
        _followBehavior.target = target;
        // Placed at once: a tag shown this frame would otherwise be drawn once where it last was (the stage's middle).
        _followBehavior.Follow();
    }

    // Inside the view; when the fighters stand close, the opponent's tag moves with its health bar, which steps above
    // the player's bar and tag, and clears the player's labels itself too.
    private Vector3? Place(Vector3 world)
    {
        if (HPBar.Project(world) is not { } p) return null;
        var half = _halfReference * Canvas.ScaleFactor;
        var wanted = new Vector2(p.X, p.Y);
        (Vector2 Centre, Vector2 Half)? avoid = null;
        if (FightManager.Existing is { fighters.Length: > 1 } fight && fight.fighters[0].nameUI != this)
        {
            foreach (var f in fight.fighters)
                if (f.nameUI == this && f.player?.HpBar is { } bar) wanted.Y += bar.LastShift.Y;
            avoid = HPBar.PlayerLabelsRect();
        }
        var placed = HPBar.Arrange(wanted, half, Canvas.ViewportSize, screenMargin, avoid);
        LastScreenRect = (placed, half);
        return new Vector3(placed, p.Z);
    }
}
