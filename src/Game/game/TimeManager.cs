using Engine;
using Morvane;

/// <summary>
/// Slow motion: eases the time scale over real time and keeps the physics step in proportion, so a slowed fight
/// still steps once per 0.015 s of real time.
/// </summary>
public class TimeManager : Singleton<TimeManager>
{
    public readonly float normalTimeScale = 1f;
    public readonly float normalFixedDeltaTime = 0.015f;

    /// <summary>Back to full speed with the normal physics step.</summary>
    public void SetNormalTimeScale()
    {
        Time.timeScale = normalTimeScale;
        Time.fixedDeltaTime = normalFixedDeltaTime;
    }

    /// <summary>Animates the time scale from <paramref name="startTime"/> to <paramref name="endTime"/> over
    /// <paramref name="sequenceTime"/> real seconds (ease OutExpo), then calls <paramref name="onFinish"/>.</summary>
    public void ChangeTime(float sequenceTime, float startTime, float endTime, Action? onFinish)
    {
        // Every hit slows time down and back up: a spare, kept by nobody.
        Tween.Spare()
            .SetStart(startTime)
            .SetEnd(endTime)
            .SetTime(sequenceTime)
            .SetEase(Tween.Ease.OutExpo)
            .SetIgnoreGameSpeed(true)
            .SetOnUpdate(_applyScale)
            .SetOnComplete(onFinish is null ? null : Finisher(onFinish));
    }

    // Made with the manager: every hit slows time down and back up.
    private readonly Tween.UpdateCallback _applyScale;

    public TimeManager() => _applyScale = ApplyScale;

    private void ApplyScale(float v, float _)
    {
        Time.timeScale = v;
        Time.fixedDeltaTime = Time.timeScale * normalFixedDeltaTime;
    }

    // In a method of its own, so a change without a finish makes no closure.
    private static Tween.Callback Finisher(Action onFinish) => () => onFinish();
}
