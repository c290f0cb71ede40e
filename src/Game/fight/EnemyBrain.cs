using Engine;

/// <summary>The opponent's player: pushes its sword left or right on a rhythm with random pauses.</summary>
public class EnemyBrain : Behaviour
{
    public SwordController? controller;
    /// <summary>Pause after each push, in seconds of game time.</summary>
    public float _delay = 1f;
    public float _timer;
    public int _direction;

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
}
