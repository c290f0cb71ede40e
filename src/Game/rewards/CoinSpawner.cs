using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>The coin drop of the rewarded-coins button: coins pop in the screen centre and fly to the counter, each
/// booking 5 coins on arrival.</summary>
public class CoinSpawner : Behaviour
{
    public const int CoinValue = 5;

    public Prefab? coinPrefab;
    /// <summary>The screen manager whose object the coins fly over; handed over by the scene builder.</summary>
    public UIManager? uiManager;
    public GameManager? gameManager;

    /// <summary>Drops <paramref name="coinsAmount"/> ÷ 5 coins; a remainder below 5 is not paid. Direction and start
    /// do not change the effect.</summary>
    public void DropCoins(Vector3 direction, Vector3 startPosition, int coinsAmount)
    {
        _ = direction;
        _ = startPosition;
        if (coinsAmount < CoinValue || coinPrefab is null) return;
        var parent = (uiManager ??= UIManager.Existing)?.Transform ?? Transform;
        var centre = new Vector2(Input.ScreenWidth / 2, Input.ScreenHeight / 2);
        for (int i = 0; i < coinsAmount / CoinValue; i++)
        {
            var coin = coinPrefab.Instantiate(parent);
            var rt = coin.GetComponent<RectTransform>()!;
            var image = coin.GetComponent<Image>();
            var spawn = centre + new Vector2(Rand.Range(-50, 50), Rand.Range(-50, 50));
            var pop = spawn + new Vector2(Rand.Range(-100, 100), Rand.Range(-100, 100));
            rt.ScreenPosition = spawn;
            var colour = image?.color ?? default;
            if (image is not null) image.color = colour.WithAlpha(0f);
            new Tween().SetStart(0f).SetEnd(1f).SetTime(0.4f).SetEase(Tween.Ease.Exponential)
                .SetOnUpdate((v, _) => { if (image is { IsAlive: true }) image.color = colour.WithAlpha(v); });
            new Tween().SetStart(0f).SetEnd(1f).SetTime(0.45f).SetEase(Tween.Ease.Elastic)
                .SetOnUpdate((v, _) => { if (rt.IsAlive) rt.ScreenPosition = spawn + (pop - spawn) * Math.Clamp(v, 0f, 1f); })
                .SetOnComplete(() => FlyToCounter(rt));
        }
    }

    private void FlyToCounter(RectTransform rt)
    {
        if (!rt.IsAlive) return;
        var counter = CoinCount.active;
        var goal = counter?.textMesh is { IsAlive: true } text
            ? text.RectTransform.ScreenPosition - new Vector2(80f, 0f)
            : rt.ScreenPosition;
        var from = rt.ScreenPosition;
        new Tween().SetStart(0f).SetEnd(1f).SetDelay(Rand.Range(0f, 0.05f)).SetTime(0.6f).SetEase(Tween.Ease.OutCirc)
            .SetOnUpdate((v, _) => { if (rt.IsAlive) rt.ScreenPosition = from + (goal - from) * Math.Clamp(v, 0f, 1f); })
            .SetOnComplete(() =>
            {
                Log.Info("Movement finished!");
                (gameManager ??= GameManager.Existing)?.AddCoins(CoinValue, "bonus coin");
                if (rt.IsAlive) GameObject.Destroy(rt.GameObject);
            });
    }
}
