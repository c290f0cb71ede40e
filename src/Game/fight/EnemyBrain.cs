using Engine;

/// <summary>The opponent's player: pushes its sword left or right on a rhythm with random pauses.</summary>
public class EnemyBrain : Behaviour
{
    public SwordController? controller;
    /// <summary>Pause after each push, in seconds of game time.</summary>
    public float _delay = 1f;
    public float _timer;
    public int _direction;
    /// <summary>While set (a stalled fight), every push goes toward <see cref="opponent"/> instead of a random side.</summary>
    public bool aimAtOpponent;
    /// <summary>The other fighter's hips, which an aiming brain pushes toward.</summary>
    public Transform? opponent;
    /// <summary>An aiming brain whose hips are nearer than this to the opponent's (metres, for a body of scale 1)
    /// steps back instead: lying over a fallen fighter, its blade has no room to swing.</summary>
    public float strikeRoom = 0.8f;

    private bool _started;

    public override void Update()
    {
        if (controller is null) return;
        if (!_started)
        {
            _started = true;
            _timer = _delay;
        }
        // Game time: the brain slows down with the fight's slow motion.
        _timer -= Time.deltaTime;
        if (_timer > 0f) return;

        _direction = Rand.Range(1, 6);
        if (aimAtOpponent && _direction != 3 && AimSide() is { } side)
        {
            controller.ResetVelocities();
            controller.MoveDirection(side);
            _timer = _delay;
            return;
        }
        switch (_direction)
        {
            case 1:
            case 2:
                controller.ResetVelocities();
                controller.MoveDirection(-1);
                _timer = _delay;
                break;
            case 3:
                _timer = Rand.Range(0.5f, 1.75f);
                break;
            default:
                controller.ResetVelocities();
                controller.MoveDirection(1);
                _timer = _delay;
                break;
        }
    }

    /// <summary>The side an aiming brain pushes to: toward the opponent, or away while it is too near to swing.</summary>
    public int? AimSide()
    {
        var me = controller?.holder?.hips;
        if (me is null || opponent is null || opponent.GameObject.IsDestroyed) return null;
        float gap = opponent.Position.X - me.Position.X;
        float scale = controller?.holder?.player is { } body ? MathF.Max(0.01f, MathF.Abs(body.Transform.LocalScale.Y)) : 1f;
        if (MathF.Abs(gap) < strikeRoom * scale) return gap < 0f ? 1 : -1;
        return gap < 0f ? -1 : 1;
    }
}
