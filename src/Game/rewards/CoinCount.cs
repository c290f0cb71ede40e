using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;
using Morvane;

/// <summary>The coin balance on screen: counts visibly to each new balance (200 coins a second, at most 5 s) and
/// punches its scale at the end; spending snaps at once.</summary>
public class CoinCount : Behaviour
{
    /// <summary>The counter that receives balance updates: the one activated last.</summary>
    public static CoinCount? active;

    public Text? textMesh;
    public int currentValue;
    public float baseScale = 1f;
    private Tween? textTween;
    private Tween? scaleTween;
    private bool _started;
    private float _lastTick = float.NegativeInfinity;

    /// <summary>Forwards to the active counter; nothing happens without one.</summary>
    public static void UpdateActiveText(bool snap, int overrideValue) => active?.UpdateText(snap, overrideValue);

    public override void OnEnable()
    {
        active = this;
        UpdateText(true, -1);
    }

    public override void Start()
    {
        if (_started) return;
        _started = true;
        if (textMesh is not null) baseScale = textMesh.Transform.LocalScale.X;
        UpdateText(true, -1);
    }

    public override void OnDestroy()
    {
        if (active == this) active = null;
        StopTweens();
    }

    /// <summary>Shows <paramref name="overrideValue"/> when 0 or more, else the stored balance.</summary>
    public void UpdateText(bool snap, int overrideValue)
    {
        int target = overrideValue >= 0 ? overrideValue : SettingsStore.Current is null ? 0 : SavedState.Coins;
        StopTweens();
        if (snap)
        {
            SetScale(baseScale);
            currentValue = target;
            Show();
            return;
        }
        float time = MathF.Min(Math.Abs(target - currentValue) * 0.005f, 5f);
        SetScale(1.25f * baseScale);
        textTween = new Tween().SetStart(currentValue).SetEnd(target).SetTime(time).SetEase(Tween.Ease.Linear)
            .SetOnUpdate((v, _) =>
            {
                int whole = (int)Math.Round(v);
                if (whole == currentValue) return;
                if (whole > currentValue) Tick();
                currentValue = whole;
                Show();
            })
            .SetOnComplete(() =>
            {
                currentValue = target;
                Show();
                scaleTween = new Tween().SetStart(1.25f).SetEnd(1f).SetTime(0.125f).SetEase(Tween.Ease.Linear)
                    .SetOnUpdate((v, _) => SetScale(baseScale * v))
                    .SetOnComplete(() => SetScale(baseScale));
            });
    }

    // Counting up ticks, about fifteen times a second however fast the number runs.
    private void Tick()
    {
        if (Time.unscaledTime - _lastTick < 0.066f) return;
        _lastTick = Time.unscaledTime;
        GameSounds.Ui(static b => b.CoinTick, 0.6f);
    }

    private void StopTweens()
    {
        textTween?.Stop();
        scaleTween?.Stop();
        textTween = scaleTween = null;
    }

    private void Show()
    {
        if (textMesh is { IsAlive: true }) textMesh.text = currentValue.ToString(CultureInfo.InvariantCulture);
    }

    private void SetScale(float s)
    {
        if (textMesh is { IsAlive: true }) textMesh.Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
