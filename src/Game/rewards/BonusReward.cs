/*
 * Turns the first touch of a controllable sword into coins: OnTriggerEnter latches Struck,
 * switches the collider off, shrinks the chest and adds to the round's total in SavedState. The
 * object itself is not destroyed here, only scaled down to nothing.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Morvane;

/// <summary>A coin chest of the bonus level: the player's sword strikes it once, it shrinks away and books its coins
/// under the round's earnings.</summary>
public class BonusReward : Behaviour
{
    public Prefab? _coinEffect;
    public int _coinReward = 20;
    public float _animTime = 0.2f;
    public SphereCollider? _collider;
    private Vector3 _startScale;
    private Tween? _scaleTween;

    public bool Struck { get; private set; }

    public override void Awake() => _startScale = Transform.LocalScale;

    public override void OnTriggerEnter(Collider other)
    {
        if (Struck) return;
        var sword = other.GameObject.GetComponentInParent<SwordController>();
        if (sword is not { controllable: true }) return;
        Struck = true;
        if (_collider is not null) _collider.Enabled = false;
        _scaleTween?.Stop();
        // Built on the scale Awake stored, so a chest of scale 2 swells to 2.2 at the hit and then
        // shrinks to 0.
        var from = _startScale * 1.1f;
        _scaleTween = new Tween().SetStart(1f).SetEnd(0f).SetTime(_animTime).SetEase(Tween.Ease.InOutExpo)
            .SetOnUpdate((v, _) => { if (IsAlive) Transform.LocalScale = from * v; });
        if (_coinEffect is not null) GameObject.Destroy(_coinEffect.Instantiate(Transform.Position, Quaternion.Identity), 1f);
        SavedState.CoinsEarnedInRound += _coinReward;
        GameSounds.Ui(static b => b.CoinLand);
    }
}
