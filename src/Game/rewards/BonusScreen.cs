/*
 * Runs a sequence set off by the fight's start event. OnEnable subscribes and loads the timer, so
 * it must run before that event is raised; OnFightStart then lets Update count down, and once the
 * time is used up Update clears the flag and hands over to the Finale coroutine. Pop and Show run
 * only when a whole second is crossed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.UI;
using Morvane;

/// <summary>The bonus level's countdown: game-time seconds of free swinging at coin chests, then a slow-motion
/// finale and the win screen, which pays what the chests booked.</summary>
public class BonusScreen : Behaviour
{
    public Text? _countDown;
    public int _timerInSeconds = 60;
    public FightManager? fightManager;
    public GameManager? gameManager;
    private float _t;
    private float _nextChangeTime;
    private bool _doCountDown;
    private FightManager.FighterData? _playerTransform;
    private Tween? _scaleTween;
    /// <summary>
    /// The manager that was really subscribed to, kept because Fight could resolve to a different
    /// one by the time OnDisable removes the listener.
    /// </summary>
    private FightManager? _subscribed;

    public float RemainingTime => _t;
    public bool Counting => _doCountDown;

    private FightManager? Fight => fightManager ?? FightManager.Existing;

    public override void OnEnable()
    {
        var gm = gameManager ?? GameManager.Existing;
        if (gm is not null) _timerInSeconds = gm.bonusLevelTimer;
        _subscribed = Fight;
        _subscribed?.fightStartEvent.AddListener(OnFightStart);
        _t = _timerInSeconds;
        _nextChangeTime = _t - 1f;
        Show(_t);
        _playerTransform = _subscribed is { fighters.Length: > 0 } fm ? fm.fighters[0] : null;
    }

    public override void OnDisable()
    {
        if (_subscribed is { IsAlive: true }) _subscribed.fightStartEvent.RemoveListener(OnFightStart);
        _subscribed = null;
    }

    private void OnFightStart() => _doCountDown = true;

    public override void Update()
    {
        if (!_doCountDown) return;
        if (_t > 0f)
        {
            _t -= Time.deltaTime;
            // From 60 the first threshold is 59: at 58.99 it drops to 58 and the text reads 59. It
            // moves one step a frame, so a frame longer than a second is caught up over the next
            // ones.
            if (_t <= _nextChangeTime)
            {
                _nextChangeTime -= 1f;
                Pop();
                Show(MathF.Max(_t, 0f));
            }
            return;
        }
        _t = 0f;
        _doCountDown = false;
        StartCoroutine(Finale());
    }

    private void Show(float seconds)
    {
        if (_countDown is not null) _countDown.text = ((int)Math.Round(seconds)).ToString(CultureInfo.InvariantCulture);
    }

    private void Pop()
    {
        if (_countDown is null) return;
        var display = _countDown.Transform;
        // Both halves of the pop share this field, so a new pop can stop whichever half is
        // running.
        _scaleTween?.Stop();
        _scaleTween = new Tween().SetStart(1f).SetEnd(1.2f).SetTime(0.1f).SetEase(Tween.Ease.InOutQuad).SetIgnoreGameSpeed(true)
            .SetOnUpdate((v, _) => { if (display.GameObject.IsAlive) display.LocalScale = new Vector3(v, v, v); })
            .SetOnComplete(() =>
            {
                _scaleTween = new Tween().SetStart(1.2f).SetEnd(1f).SetTime(0.1f).SetEase(Tween.Ease.InOutQuad).SetIgnoreGameSpeed(true)
                    .SetOnUpdate((v, _) => { if (display.GameObject.IsAlive) display.LocalScale = new Vector3(v, v, v); });
            });
    }

    private IEnumerator Finale()
    {
        Fight?.SpawnConfettiAroundPlayer();
        var camera = CameraController.current is { IsAlive: true } cc ? cc : null;
        var c = camera?.Transform.Position ?? Vector3.Zero;
        var h = _playerTransform?.hips?.Position ?? c;
        camera?.PauseBehavior();
        var player = _playerTransform;
        TimeManager.Existing?.ChangeTime(0.4f, 1f, 0.001f, () =>
        {
            if (player?.player is { IsAlive: true } body) body.SetRagdoll(false);
            if (player?.sword?.GameObject.GetComponent<Rigidbody>() is { IsAlive: true } rb) rb.isKinematic = true;
        });
        // Ends halfway to the hips at the camera's own height: X 0 and 4 give 2. Without hips, h
        // equals c and the target is the camera's own position.
        camera?.Move(1.75f, 0f, 1f, c, new Vector3((c.X + h.X) / 2f, c.Y, (c.Z + h.Z) / 2f));
        // Waits in real time, because at a scale of 0.001 two game seconds would last 2000 real
        // ones.
        yield return new WaitForSecondsRealtime(2f);
        UIManager.Existing?.EnableScreen(UIManager.ScreenType.Win);
    }
}
