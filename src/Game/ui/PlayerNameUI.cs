using Engine;
using Engine.UI;

/// <summary>The floating name tag over a fighter, with a made-up country flag.</summary>
public class PlayerNameUI : Behaviour
{
    public Text? text;
    public FollowTransform? _followBehavior;
    public GameObject[] _flags = Array.Empty<GameObject>();

    public override void Awake()
    {
        _followBehavior ??= GetComponent<FollowTransform>();
        // Kept inside the view like the health bars, so a fighter near the edge keeps a readable name.
        if ((GetComponent<Canvas>() ?? GetComponentInParent<Canvas>()) is { } canvas)
        {
            var size = GetComponent<RectTransform>()?.sizeDelta ?? new System.Numerics.Vector2(420f, 70f);
            canvas.worldToScreen = world => HPBar.InView(world, size * canvas.worldScale * 0.5f, 4f);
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
}
