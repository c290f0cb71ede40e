using System.Numerics;
using Engine;

/// <summary>
/// The fight's safety net: when nobody has landed a hit for a while, both fighters are drawn gently toward the
/// stage centre (and so toward each other), more the longer the quiet lasts, until a hit resets the count.
/// </summary>
public class StallBreaker : Behaviour
{
    public DuelTuning.StallPull stall = DuelTuning.Stall;
    /// <summary>Where the draw leads, on the stage's X axis.</summary>
    public float centreX;

    private FightManager? _fight;
    private float _quiet;
    private bool _running;
    private int _hits = -1;

    /// <summary>Game seconds since the fight started or the last hit landed.</summary>
    public float QuietSeconds => _quiet;

    /// <summary>The draw's strength now, 0 to 1.</summary>
    public float Strength => Math.Clamp((_quiet - stall.QuietSeconds) / MathF.Max(1e-3f, stall.RampSeconds), 0f, 1f);

    public override void Start()
    {
        _fight = GetComponent<FightManager>() ?? FightManager.Instance;
        _fight?.fightStartEvent.AddListener(OnFightStart);
    }

    public override void OnDestroy()
    {
        if (_fight is { IsAlive: true }) _fight.fightStartEvent.RemoveListener(OnFightStart);
    }

    private void OnFightStart()
    {
        _running = true;
        _quiet = 0f;
        _hits = -1;
    }

    public override void FixedUpdate()
    {
        if (!_running || _fight is not { IsAlive: true } fight) return;
        int hits = 0;
        bool bothStanding = fight.fighters.Length >= 2;
        foreach (var f in fight.fighters)
        {
            hits += f.player?.HitsReceived ?? 0;
            if (f.player is not { } p || p.playerType == EPlayer.none) bothStanding = false;
        }
        if (!bothStanding)
        {
            _running = false;
            return;
        }
        if (hits != _hits || fight.fightOver)
        {
            // A hit (and its slow motion) starts the quiet over.
            _hits = hits;
            _quiet = 0f;
            return;
        }
        _quiet += Time.deltaTime;
        float strength = Strength;
        if (strength <= 0f) return;
        foreach (var f in fight.fighters)
        {
            if (f.hips is null) continue;
            float side = MathF.Sign(centreX - f.hips.Position.X);
            if (side == 0f) continue;
            var pull = new Vector3(side * stall.Pull * strength, 0f, 0f);
            foreach (var rb in f.RBs)
                if (rb is { IsAlive: true, isKinematic: false }) rb.AddForce(pull, Engine.Physics.ForceMode.Acceleration);
        }
    }
}
