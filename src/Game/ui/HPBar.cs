using Engine;

/// <summary>The floating health bar over a fighter.</summary>
public class HPBar : Behaviour
{
    public float maxHP;
    public void SetTarget(Transform? target, bool snap) { }
    public void SetHP(float newHp) { }
}
