using Engine;
using Engine.UI;

/// <summary>The floating health bar over a fighter.</summary>
public class HPBar : Behaviour
{
    public FollowTransform? followBehavior;
    public Image? hpImage;
    public float maxHP;
    private float _currentHpPerc = 1f;

    /// <summary>The fraction of <see cref="maxHP"/> shown last.</summary>
    public float CurrentHpPercent => _currentHpPerc;

    public override void Awake() => followBehavior ??= GetComponent<FollowTransform>();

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
}
