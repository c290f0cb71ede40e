using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>A button action that pays a fixed number of coins, as flying coins, for a rewarded video.</summary>
public class RewardProvider : Behaviour
{
    public CoinSpawner? _coinSpawner;
    public Text? _coinAmountText;
    public int _coinRewardAmount = 50;
    public string _placement = "RewardCoins";

    public override void Start()
    {
        if (_coinAmountText is not null) _coinAmountText.text = _coinRewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    public void WatchRVForCoins()
    {
        if (AdManager.Instance is not { } ads)
        {
            Pay();
            return;
        }
        ads.ShowRewarded(_placement, Pay, null);
    }

    /// <summary>Pays the reward as flying coins (a watched video's reward).</summary>
    public void Pay() => _coinSpawner?.DropCoins(Vector3.Zero, Vector3.Zero, _coinRewardAmount);
}
