using Engine;
using Engine.UI;

/// <summary>A button that pays a fixed number of coins for a watched rewarded video. Without an ad manager it is
/// hidden: it could never pay.</summary>
public class RewardedCoinsButton : Behaviour
{
    public int coins = 250;
    public string placement = "";
    private Button? _button;
    private bool _waiting;

    public override void Awake()
    {
        _button = GetComponent<Button>();
        _button?.onClick.AddListener(Watch);
    }

    public override void OnEnable()
    {
        if (AdManager.Instance is null) GameObject.SetActive(false);
    }

    public void Watch()
    {
        if (_waiting || AdManager.Instance is not { } ads) return;
        _waiting = true;
        ads.ShowRewarded(placement, () =>
        {
            if (!_waiting) return;
            _waiting = false;
            // With a reward provider beside it the coins fly to the counter and are booked on arrival.
            if (GetComponent<RewardProvider>() is { _coinSpawner: not null } provider) provider.Pay();
            else GameManager.Instance?.AddCoins((uint)Math.Max(coins, 0), "rewarded coins");
        }, () => _waiting = false);
    }
}
