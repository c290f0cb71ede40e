using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Screen-space coins that fan out from an origin and fly to a target (the multiplied payout).</summary>
public class CoinFountain : Behaviour
{
    public RectTransform? Target;
    public RectTransform? Origin;
    /// <summary>Screen pixels used when <see cref="Origin"/> is not set.</summary>
    public Vector3 OriginPoint;
    /// <summary>Screen pixels used when <see cref="Target"/> is not set.</summary>
    public Vector3 TargetPoint;
    public Prefab? coinPrefab;

    public void SpawnCoins(int amount)
    {
        if (coinPrefab is null) return;
        var origin = Origin is { IsAlive: true } o ? o.ScreenPosition : new Vector2(OriginPoint.X, OriginPoint.Y);
        var target = Target is { IsAlive: true } t ? t.ScreenPosition : new Vector2(TargetPoint.X, TargetPoint.Y);
        for (int i = 0; i < amount; i++)
        {
            var coin = coinPrefab.Instantiate(Transform);
            coin.GetComponent<RectTransform>()!.ScreenPosition = origin;
            var particle = coin.GetComponent<CoinParticle>()
                ?? throw new InvalidOperationException("The fountain's coin template has no CoinParticle.");
            var r = Rand.InsideUnitCircle * 150f;
            var dir = r.LengthSquared() > 0f ? Vector2.Normalize(r) : Vector2.UnitX;
            var fan = r + 50f * dir;
            particle.FanOut = new Vector3(fan.X, fan.Y, 0f);
            particle.Target = new Vector3(target.X, target.Y, 0f);
        }
    }
}
