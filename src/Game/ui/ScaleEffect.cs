using System.Numerics;
using Engine;
using Morvane;

/// <summary>A looping pulse of the local scale between two sizes, following the game's time scale.</summary>
public class ScaleEffect : Behaviour
{
    public Vector3 _startScale = Vector3.One;
    public Vector3 _endScale = Vector3.One;
    public float _time = 1f;
    public bool _onlyOnce;
    private Tween? _tween;

    public override void Awake() => Pulse();

    private void Pulse()
    {
        if (!IsAlive) return;
        _tween = new Tween().SetStart(0f).SetEnd(2f).SetTime(_time).SetEase(Tween.Ease.Linear)
            .SetOnUpdate(_apply)
            .SetOnComplete(_next);
    }

    // The pulse loops for as long as it lives: its callbacks are made with it.
    private readonly Tween.UpdateCallback _apply;
    private readonly Tween.Callback _next;

    public ScaleEffect() => (_apply, _next) = (Apply, Next);

    private void Apply(float v, float _)
    {
        if (IsAlive) Transform.LocalScale = _startScale + (_endScale - _startScale) * ScreenPlane.PingPong(v);
    }

    private void Next()
    {
        if (!_onlyOnce) Pulse();
    }

    // A hidden pulse (the menu's hint during a fight) holds still instead of starting cycles nobody sees.
    public override void OnDisable() => _tween?.SetPause(true);

    public override void OnEnable() => _tween?.SetPause(false);

    public override void OnDestroy() => _tween?.Stop();
}
