using Engine;

/// <summary>The coin balance shown on screen, counting up to the game manager's balance.</summary>
public class CoinCounter : Behaviour
{
    /// <summary>The counter shown now, if any.</summary>
    public static CoinCounter? active;

    public int shownCoins;

    public override void OnEnable() => active = this;

    public override void OnDisable()
    {
        if (active == this) active = null;
    }

    /// <summary>Refreshes the active counter: at once when <paramref name="snap"/>, else counting.</summary>
    public static void RefreshActive(bool snap) => active?.UpdateActiveText(snap, -1);

    /// <summary>Shows the game manager's balance (or <paramref name="amount"/> when not -1).</summary>
    public virtual void UpdateActiveText(bool snap, int amount)
    {
        shownCoins = amount >= 0 ? amount : GameManager.Instance?.coins ?? 0;
    }
}
