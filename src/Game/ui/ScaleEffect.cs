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
            .SetOnUpdate((v, _) =>
            {
                if (IsAlive) Transform.LocalScale = _startScale + (_endScale - _startScale) * ScreenPlane.PingPong(v);
            })
            .SetOnComplete(() =>
            {
                if (!_onlyOnce) Pulse();
            });
    }

    public override void OnDestroy() => _tween?.Stop();
}
