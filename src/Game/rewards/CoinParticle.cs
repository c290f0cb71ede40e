using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>One fountain coin: pops out to its fan point, then dives to the target and is gone.</summary>
public class CoinParticle : Behaviour
{
    /// <summary>Offset of the fan-out point from the spawn point, in screen pixels.</summary>
    public Vector3 FanOut;
    /// <summary>End point in screen pixels.</summary>
    public Vector3 Target;

    public override void Start()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt is null) { GameObject.Destroy(GameObject); return; }
        var s = rt.ScreenPosition;
        var fan = new Vector2(FanOut.X, FanOut.Y);
        var f = s + fan;
        var d = new Vector2(Target.X, Target.Y) - f;
        new Tween().SetStart(0f).SetEnd(1f).SetTime(0.2f + 0.2f * Rand.Value).SetEase(Tween.Ease.OutCubic)
            .SetOnUpdate((v, _) => { if (rt.IsAlive) rt.ScreenPosition = s + fan * v; })
            .SetOnComplete(() =>
            {
                if (!rt.IsAlive) return;
                new Tween().SetStart(0f).SetEnd(1f).SetTime(0.3f + 0.2f * Rand.Value).SetEase(Tween.Ease.InCubic)
                    .SetOnUpdate((v, _) => { if (rt.IsAlive) rt.ScreenPosition = f + d * v; })
                    .SetOnComplete(() => { if (IsAlive) GameObject.Destroy(GameObject); });
            });
    }
}
