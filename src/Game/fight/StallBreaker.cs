using System.Numerics;
using Engine;

/// <summary>
/// The fight's safety net: when nobody has landed a hit for a while, both fighters are drawn gently toward each
/// other (to the point between them, kept on the stage), more the longer the quiet lasts, and an opponent's brain
/// goes for the player, until a hit resets the count. An opponent also goes for a player who has stopped pushing.
/// </summary>
public class StallBreaker : Behaviour
{
    public DuelTuning.StallPull stall = DuelTuning.Stall;
    /// <summary>How far from the stage centre (on X) the meeting point may lie, so nobody is drawn into a wall.</summary>
    public float stageHalfWidth = 2.5f;
    /// <summary>Hips closer than this to the meeting point are not drawn further.</summary>
    public float closeEnough = 0.35f;

    private FightManager? _fight;
    private float _quiet;
    private float _elapsed;
    private float _released;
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
        _elapsed = 0f;
        _released = 0f;
        _hits = -1;
    }

    // In a stall the opponent stops pushing to random sides and goes for the player.
    private static void SetBrainsAiming(FightManager fight, bool aim)
    {
        for (int i = 0; i < fight.fighters.Length; i++)
        {
            if (fight.fighters[i].enemyBrain is not { } brain) continue;
            brain.aimAtOpponent = aim;
            brain.opponent = fight.fighters[(i + 1) % fight.fighters.Length].hips;
        }
    }

    /// <summary>Ends a stalled or overlong fight: the fighter nearer to falling (the larger share of its hits to kill
    /// taken from blades) falls, the player on a tie (a duel is won by landing hits, and hazards land none), through
    /// the fight's own hit and death path.</summary>
    public void Decide(FightManager fight, string why = "A stalled fight", EHitSource source = EHitSource.decision)
    {
        if (fight.fightOver || fight.fighters.Length < 2) return;
        var player = fight.fighters[0];
        var opponent = fight.fighters[1];
        if (player.player is null || opponent.player is null) return;
        var loser = Worn(fight, opponent.player) > Worn(fight, player.player) ? opponent : player;
        if (loser.player is not { } body || loser.hips is not { } hips) return;
        Log.Info($"{why} is decided against {body.playerType}.");
        body.SetHitsToKill(Math.Min(body.HitsToKill, body.HitsReceived + 1));
        fight.PlayerHitByRule(body, hips, source);
    }

    // The player's blade has not been pushed for a while: the fight started (or went on after a revive) without it.
    private bool PlayerIdle(FightManager fight) => IdleFor(fight) >= stall.IdleSeconds;

    // Game seconds since the player's blade was last pushed, counted from the fight's start (or a revive) at most.
    private float IdleFor(FightManager fight) =>
        fight.fighters[0].sword is { } sword ? MathF.Min(_released, Time.time - sword.LastPushTime) : 0f;

    private static float Worn(FightManager fight, Player p) =>
        Math.Max(0, p.HitsReceived - fight.HazardHitsOn(p.playerType)) / (float)Math.Max(1, p.HitsToKill);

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
            // A fighter is down: the fight ends, or a revive brings a fresh body and the quiet and the player's idle
            // time are counted anew. The time limit runs on: a revived fight is the same attempt, not a new one.
            _hits = -1;
            _quiet = 0f;
            _released = 0f;
            return;
        }
        _elapsed += Time.deltaTime;
        _released += Time.deltaTime;
        if (_elapsed >= stall.DecideAfterFight && !fight.fightOver)
        {
            _running = false;
            Decide(fight, $"A fight still on after {stall.DecideAfterFight:0} s", EHitSource.time);
            return;
        }
        if (hits != _hits || fight.fightOver)
        {
            SetBrainsAiming(fight, PlayerIdle(fight));
            // A hit (and its slow motion) starts the quiet over.
            _hits = hits;
            _quiet = 0f;
            return;
        }
        _quiet += Time.deltaTime;
        if (_quiet >= stall.DecideAfterQuiet)
        {
            _quiet = 0f;
            Decide(fight, $"A fight without a hit for {stall.DecideAfterQuiet:0} s");
            return;
        }
        // An idle player is drawn to the opponent as a quiet fight is, from the moment it counts as idle.
        float idle = IdleFor(fight) - stall.IdleSeconds;
        float strength = MathF.Max(Strength, Math.Clamp(idle / MathF.Max(1e-3f, stall.IdleRampSeconds), 0f, 1f));
        SetBrainsAiming(fight, strength > 0f || idle >= 0f);
        if (strength <= 0f) return;
        if (fight.fighters[0].hips is not { } a || fight.fighters[1].hips is not { } b) return;
        float meet = Math.Clamp((a.Position.X + b.Position.X) * 0.5f, -stageHalfWidth, stageHalfWidth);
        foreach (var f in fight.fighters)
        {
            if (f.hips is null) continue;
            float gap = meet - f.hips.Position.X;
            if (MathF.Abs(gap) < closeEnough) continue;
            float side = MathF.Sign(gap);
            var pull = new Vector3(side * stall.Pull * strength, 0f, 0f);
            foreach (var rb in f.RBs)
                if (rb is { IsAlive: true, isKinematic: false }) rb.AddForce(pull, Engine.Physics.ForceMode.Acceleration);
        }
    }
}
