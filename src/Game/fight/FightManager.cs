using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Morvane;

/// <summary>Owns the two fighters of a fight and the rules between them.</summary>
public class FightManager : Singleton<FightManager>
{
    /// <summary>One fighter's slot: its templates and spawn point, and what was spawned for it.</summary>
    public class FighterData
    {
        public Prefab? playerPrefab;
        public Prefab? swordPrefab;
        public Vector3 spawnPoint;
        public Quaternion swordStartRotation = Quaternion.Identity;
        public bool leftHanded;
        public Transform? hips;
        public Player? player;
        public EnemyBrain? enemyBrain;
        public SwordController? sword;
        public PlayerNameUI? nameUI;
        public Rigidbody[] RBs = Array.Empty<Rigidbody>();
    }


    /// <summary>Raised by a sword for every hit it lands: attacker, hurt limb, hurt side.</summary>
    public readonly GameEvent<EPlayer, Transform, EPlayer> PlayerHitEvent = new();
    /// <summary>A side's new score (the hits it has landed in this fight), raised after every counted hit.</summary>
    public readonly GameEvent<EPlayer, int> UpdateScoreEvent = new();
    /// <summary>Raised for every hazard hit that is counted, with the side that was hurt.</summary>
    public readonly GameEvent<EPlayer> HazardHitEvent = new();
    public readonly GameEvent fightStartEvent = new();
    /// <summary>Raised when a revived player's fresh body joins the fight again.</summary>
    public readonly GameEvent playerRevivedEvent = new();
    public FighterData[] fighters = Array.Empty<FighterData>();
    public int hitsToKill = 3;
    public bool repeatLevel;
    public Prefab? confettiPrefab;
    /// <summary>The "You" tag over the player's fighter; optional.</summary>
    public GameObject? _playerIndication;
    public bool fightOver;
    /// <summary>Timings of the hit sequence, the death delays and the revive.</summary>
    public FightTuning.HitSequence hitTuning = FightTuning.Hit;

    /// <summary>The scene's game manager and screen manager, handed over by the scene's builder.</summary>
    public GameManager? gameManager;
    public UIManager? ui;
    private string[] _names = Array.Empty<string>();
    private Action<EPlayer, Transform, EPlayer>? _hitListener;
    private Coroutine? _youTagFade;
    private int _player1Score, _player2Score;

    /// <summary>Hazard hits counted in this scene, on either side (a decided stall is not one).</summary>
    public int HazardHits { get; private set; }

    /// <summary>The opening during which nothing counts a hit.</summary>
    public DuelTuning.FairPlay fairPlay = DuelTuning.Fair;
    private float _releasedAt = float.NegativeInfinity;
    private int _hazardHitsOnPlayer, _hazardHitsOnOpponent;

    /// <summary>Whether a blade or hazard may count a hit now: no hit sequence runs, no fighter has died, and the
    /// fighters were released (at the start or after a revive) at least the opening's length of game time ago.</summary>
    public bool HitsCount => !fightOver && Time.time - _releasedAt >= fairPlay.OpeningSeconds;

    /// <summary>Hits the arena's hazards dealt to <paramref name="side"/> in this fight (and its revives).</summary>
    public int HazardHitsOn(EPlayer side) =>
        side == EPlayer.Player1 ? _hazardHitsOnPlayer : side == EPlayer.Player2 ? _hazardHitsOnOpponent : 0;

    /// <summary>What dealt the last hit each side took in this scene (index 0: Player1, 1: Player2).</summary>
    private readonly EHitSource?[] _lastHitSource = new EHitSource?[2];

    /// <summary>What dealt the last hit <paramref name="side"/> took, or null before any.</summary>
    public EHitSource? LastHitSourceOn(EPlayer side) => side switch
    {
        EPlayer.Player1 => _lastHitSource[0],
        EPlayer.Player2 => _lastHitSource[1],
        _ => null,
    };

    private void NoteHit(EPlayer hurt, EHitSource source)
    {
        if (hurt == EPlayer.Player1) _lastHitSource[0] = source;
        else if (hurt == EPlayer.Player2) _lastHitSource[1] = source;
    }

    /// <summary>The hits <paramref name="side"/> has landed in this fight.</summary>
    public int ScoreOf(EPlayer side) => side == EPlayer.Player1 ? _player1Score : side == EPlayer.Player2 ? _player2Score : 0;

    private GameManager? Game => gameManager ??= GameManager.Existing;

    private LevelList.Level LevelData => Game?.CurrentLevelData ?? new LevelList.Level();

    /// <summary>Spawns, binds and dresses every fighter; they stay frozen until <see cref="StartFight"/>.</summary>
    public void Prepare()
    {
        gameManager ??= GameManager.Existing;
        ui ??= UIManager.Existing;
        _playerIndication?.SetActive(false);
        TimeManager.Instance?.SetNormalTimeScale();

        // Prepare may run again after a respawned scene object; one listener is enough.
        if (_hitListener is not null) PlayerHitEvent.RemoveListener(_hitListener);
        _hitListener = (attacker, limb, hurt) =>
        {
            NoteHit(hurt, EHitSource.sword);
            StartHitSequence(attacker, limb);
        };
        PlayerHitEvent.AddListener(_hitListener);

        _names = PlayerNames.Instance?.GetRandomNames(fighters.Length, 0) ?? Array.Empty<string>();
        // The player's fighter carries the player's one name; no rival carries it.
        PlayerNames.PlacePlayer(_names, 0, PlayerNames.PlayerName);

        var outfit = PlayerOutfitManager.Instance;
        if (fighters.Length > 0 && outfit?.EquippedWeaponPrefab is { } weapon) fighters[0].swordPrefab = weapon;
        if (versus && fighters.Length >= 2)
        {
            fighters[1].swordPrefab = fighters[0].swordPrefab;
            _names = new[] { "Player 1", "Player 2" };
        }

        var level = LevelData;
        hitsToKill = level.hitsToKill;
        if (fighters.Length >= 2)
        {
            if (level.enemyPlayerPrefab is not null) fighters[1].playerPrefab = level.enemyPlayerPrefab;
            if (level.enemySwordPrefab is not null) fighters[1].swordPrefab = level.enemySwordPrefab;
        }

        for (int i = 0; i < fighters.Length; i++) SetupFighter(fighters[i], i);
        PrewarmEffects();
        if (fighters.Length == 0) return;

        fighters[0].player?.SetHitsToKill(level.hitsToKillPlayer);
        if (fighters.Length >= 2) fighters[1].player?.SetHitsToKill(level.hitsToKill);

        if (outfit?.EquippedSkinMesh is { } skin) fighters[0].player?.SetMesh(skin, outfit.EquippedSkinTint);
        if (outfit?.EquippedTrailPrefab is { } trail) fighters[0].sword?.SetTrail(trail);

        if (fighters.Length < 2) return;
        var enemy = fighters[1];
        if (versus)
        {
            MakeSecondPlayer(enemy);
            if (outfit?.EquippedSkinMesh is { } mesh) enemy.player?.SetMesh(mesh, VersusMatch.SecondColor);
            else enemy.player?.SetMesh(enemy.player.skinnedMesh?.sharedMesh, VersusMatch.SecondColor);
            return;
        }
        if (level.enemyMesh is not null) enemy.player?.SetMesh(level.enemyMesh);
        if (level.enemyPlayerScale != 1f && enemy.player is not null)
        {
            enemy.player.ApplyScale(level.enemyPlayerScale);
            // The hand moved with the scale; the sword has to follow it.
            BindSword(enemy);
        }
        if (level.enemySwordScale != 1f && enemy.sword is not null)
            enemy.sword.Transform.LocalScale *= level.enemySwordScale;
    }

    /// <summary>Builds the fight's effects before the fight, enough for a burst of blows at once: taps, clashes,
    /// sparks and hits then take resting instances and a fight frame allocates nothing.</summary>
    private void PrewarmEffects()
    {
        // Both swords usually share one clash and one spark template, and each makes its own bursts.
        int clashBursts = 0, sparks = 0;
        foreach (var f in fighters)
        {
            if (f.sword is { } s)
            {
                sparks += SwordController.MaxGroundSparkBursts * SwordController.GroundSparkCount;
                ObjectPool.Prewarm(s.impactEffectPrefab, sparks);
                ObjectPool.Prewarm(s.hitEffectPrefab, 2);
                clashBursts += SwordController.MaxClashBursts;
                ObjectPool.Prewarm(s.swordClashEffectPrefab, clashBursts);
                ObjectPool.Prewarm(s.hopEffectPrefab, 4);
            }
            ObjectPool.Prewarm(f.player?.bloodSplatterPrefab, 2);
            f.player?.PrewarmPieces();
        }
        // Hazards' blasts, and the hazards a launcher sends, rest built and asleep.
        foreach (var hazard in GameObject.FindObjectsOfType<Hazard>()) ObjectPool.PrewarmAsleep(hazard.hitEffectPrefab, 2);
        foreach (var launcher in GameObject.FindObjectsOfType<HazardLauncher>()) launcher.Prewarm();
        foreach (var balloons in GameObject.FindObjectsOfType<BalloonPopping>()) balloons.Prewarm();
        foreach (var coat in GameObject.FindObjectsOfType<FallableBalls>()) coat.Prewarm();
        // A cloud lives a few seconds; two hits in a row may need two.
        ui?.PrewarmEmojiClouds(2);
        // So does the hit sequence: even the fight's first hit takes a run made before the fight.
        while (_hitRuns.Count < 2) _hitRuns.Add(new HitRun(this));
        // And its animations: per cloud a pop, a shrink and a loop, and the slow motion's ramps.
        Tween.PrewarmSpares(16);
        CameraController.current?.PrewarmMoves();
    }

    /// <summary>Body, name label, death listener and sword of one fighter.</summary>
    public void SetupFighter(FighterData fighter, int id)
    {
        SpawnPlayer(fighter, id);
        if (fighter.nameUI is not null)
        {
            fighter.nameUI.GameObject.SetActive(false);
            if (id < _names.Length) fighter.nameUI.SetName(_names[id]);
            fighter.nameUI.SetTarget(fighter.hips);
        }
        fighter.player?.deathEvent.AddListener(OnPlayerDeath);

        if (fighter.swordPrefab is null)
        {
            Log.Warning($"Fighter {id} has no sword template; it fights without a sword.");
            return;
        }
        fighter.sword = SpawnSword(fighter.swordPrefab);
        if (fighter.sword is null) return;
        BindSword(fighter);
        fighter.sword.Enabled = false;
        if (fighter.sword.RB is not null) fighter.sword.RB.isKinematic = true;
    }

    /// <summary>The body of one fighter at its spawn point, with its hip bone, body parts and opponent brain.</summary>
    public void SpawnPlayer(FighterData fighter, int id)
    {
        if (fighter.playerPrefab is null)
        {
            Log.Warning($"Fighter {id} has no body template; nothing was spawned.");
            return;
        }
        var body = fighter.playerPrefab.Instantiate(fighter.spawnPoint, Quaternion.Identity);
        fighter.player = body.GetComponent<Player>() ?? body.GetComponentInChildren<Player>(true);
        if (fighter.player is null) Log.Warning($"The body template {fighter.playerPrefab.Name} has no fighter body.");
        else fighter.player.id = id;
        fighter.hips = body.Transform.Find(Bones.HipsPath);
        if (fighter.hips is null) Log.Warning($"The body template {fighter.playerPrefab.Name} has no bone at {Bones.HipsPath}.");
        // The hip's own body comes first: taps push RBs[0].
        fighter.RBs = fighter.hips?.GameObject.GetComponentsInChildren<Rigidbody>(true) ?? Array.Empty<Rigidbody>();
        fighter.enemyBrain = body.GetComponentInChildren<EnemyBrain>(true);
        if (fighter.enemyBrain is not null) fighter.enemyBrain.Enabled = false;
    }

    /// <summary>The anchor under the hand that holds the sword.</summary>
    public static string HandAnchorPath(bool leftHanded) => Bones.HandAnchorPath(leftHanded);

    /// <summary>The fighter's sword anchor, or null when the body lacks the bone chain.</summary>
    public static Transform? GetHandTransform(FighterData fighter) =>
        fighter.player?.Transform.Find(HandAnchorPath(fighter.leftHanded));

    /// <summary>Puts the sword into the fighter's hand and hinges it there.</summary>
    public void BindSword(FighterData fighter)
    {
        var sword = fighter.sword;
        if (sword is null) return;
        var hand = GetHandTransform(fighter);
        if (hand is null)
        {
            Log.Warning($"The body of fighter {fighter.player?.id} has no sword anchor at {HandAnchorPath(fighter.leftHanded)}.");
        }
        else
        {
            sword.Transform.Position = hand.Position;
        }
        sword.Transform.Rotation = fighter.swordStartRotation;

        sword.joint ??= sword.GetComponent<ConfigurableJoint>();
        if (sword.joint is not null)
        {
            // Cleared first so the joint is rebuilt from the new pose even when the hand body is the same.
            sword.joint.connectedBody = null;
            sword.joint.connectedBody = hand?.GameObject.GetComponentInParent<Rigidbody>();
        }
        sword.holder = fighter;
        if (fighter.enemyBrain is not null)
        {
            fighter.enemyBrain.controller = sword;
            sword.controllable = false;
        }
    }

    /// <summary>Replaces the player's sword with the equipped weapon.</summary>
    public void EquipSword()
    {
        if (fighters.Length == 0) return;
        var fighter = fighters[0];
        // The new sword takes over the old one's state: before the fight it stays off, or a menu tap would swing it.
        bool armed = fighter.sword is { IsAlive: true, Enabled: true };
        if (fighter.sword is not null) GameObject.Destroy(fighter.sword.GameObject);
        fighter.sword = null;
        var outfit = PlayerOutfitManager.Instance;
        var weapon = outfit?.EquippedWeaponPrefab;
        if (weapon is null) return;
        fighter.swordPrefab = weapon;
        fighter.sword = SpawnSword(weapon);
        if (fighter.sword is null) return;
        fighter.sword.SetTrail(outfit?.EquippedTrailPrefab);
        BindSword(fighter);
        fighter.sword.Enabled = armed;
        if (fighter.sword.RB is not null) fighter.sword.RB.isKinematic = true;
    }

    private static SwordController? SpawnSword(Prefab template)
    {
        var go = template.Instantiate(Vector3.Zero, Quaternion.Identity);
        var sword = go.GetComponent<SwordController>() ?? go.GetComponentInChildren<SwordController>(true);
        if (sword is null)
        {
            Log.Warning($"The sword template {template.Name} has no sword controller.");
            GameObject.Destroy(go);
            return null;
        }
        sword.RB ??= sword.GetComponent<Rigidbody>();
        return sword;
    }

    /// <summary>Analytics, the "You" tag, the start event, and every fighter released.</summary>
    public void StartFight()
    {
        fightOver = false;
        // A round of a duel for two is no level of the saved game: nothing saved, nothing reported.
        if (SettingsStore.Current is not null && !versus) SavedState.CoinsEarnedInRound = 0;

        if (_playerIndication is not null)
        {
            ShowYouTag();
            _youTagFade = StartCoroutine(Utils.DelayAction(() =>
            {
                _youTagFade = null;
                if (SavedState.AlwaysYouTag != 1) FadeYouTag();
            }, 2.5f));
        }

        int levelNumber = Game?.Level ?? SaveKeys.Defaults.Level;
        if (!versus)
        {
            GameAnalytics.NewProgressionEvent(EProgressionStatus.Start, "level_" + levelNumber);
            if (GameManager.ReportsLevelEvents(levelNumber))
                EventTracker.LogEvent(string.Format("level_start_{0}", levelNumber));
        }

        fightStartEvent.Invoke();
        foreach (var fighter in fighters) SetFighterEnabled(fighter, true);
        _releasedAt = Time.time;
        // Everything that will move in the fight is built by now: room for its busiest physics steps, made once.
        Physics.Prewarm();
        ShowNameTags();
    }

    /// <summary>Each fighter's name tag shows over it from the fight's start, unless the name-tag switch is off.</summary>
    public void ShowNameTags()
    {
        bool on = SavedState.GetToggle(SaveKeys.GamerTags, true);
        foreach (var f in fighters)
        {
            if (f.nameUI is null) continue;
            bool alive = f.player is { } p && p.playerType != EPlayer.none;
            f.nameUI.GameObject.SetActive(on && alive);
            if (on && alive) f.nameUI.SetTarget(f.hips);
        }
    }

    /// <summary>Freezes (off) or releases (on) one fighter's body, brain and sword.</summary>
    public void SetFighterEnabled(FighterData fighter, bool on)
    {
        fighter.player?.SetRagdoll(on);
        if (fighter.enemyBrain is not null) fighter.enemyBrain.Enabled = on;
        if (fighter.sword is not null)
        {
            fighter.sword.Enabled = on;
            if (fighter.sword.RB is not null) fighter.sword.RB.isKinematic = !on;
        }
    }

    /// <summary>Shows the "You" tag while "AlwaysYouTag" is on, fades it otherwise.</summary>
    public void UpdateYouTag()
    {
        if (_playerIndication is null) return;
        if (SavedState.AlwaysYouTag == 1) ShowYouTag();
        else FadeYouTag();
    }

    // With a fading image the tag fades out; without one it is simply shown or hidden.
    private void ShowYouTag()
    {
        if (_playerIndication is null) return;
        _playerIndication.SetActive(true);
        _playerIndication.GetComponent<FollowTransform>()?.Follow();
        _playerIndication.GetComponent<FadeImage>()?.ShowImage();
    }

    private void FadeYouTag()
    {
        if (_playerIndication is null) return;
        if (_playerIndication.GetComponent<FadeImage>() is { } fade) fade.Fade();
        else _playerIndication.SetActive(false);
    }

    /// <summary>Two confetti bursts beside the player's fighter.</summary>
    public void SpawnConfettiAroundPlayer()
    {
        if (confettiPrefab is null || fighters.Length == 0 || fighters[0].hips is null) return;
        var p = fighters[0].hips!.Position;
        confettiPrefab.Instantiate(p + new Vector3(-10f, 0f, 20f), MathUtil.FromEuler(-85f, 90f, 0f));
        confettiPrefab.Instantiate(p + new Vector3(10f, 0f, 20f), MathUtil.FromEuler(-100f, 90f, 0f));
    }

    /// <summary>A hazard hit <paramref name="body"/>: counted for the other fighter.</summary>
    public void PlayerHitHazard(Player body, Transform hitLimb)
    {
        HazardHits++;
        if (body.playerType == EPlayer.Player1) _hazardHitsOnPlayer++;
        else if (body.playerType == EPlayer.Player2) _hazardHitsOnOpponent++;

        NoteHit(body.playerType, EHitSource.hazard);
        HazardHitEvent.Invoke(body.playerType);
        StartHitSequence(Other(body.playerType), hitLimb);
    }

    /// <summary>A hit no blade or hazard dealt (a stall or the time limit decided the fight), through the same hit path.</summary>
    public void PlayerHitByRule(Player body, Transform hitLimb, EHitSource source)
    {
        NoteHit(body.playerType, source);
        StartHitSequence(Other(body.playerType), hitLimb);
    }

    private static EPlayer Other(EPlayer side) => side == EPlayer.Player2 ? EPlayer.Player1 : EPlayer.Player2;

    private FighterData? FighterOfType(EPlayer type)
    {
        foreach (var f in fighters)
            if (f.player is not null && f.player.playerType == type) return f;
        return null;
    }

    private FighterData? FighterOwning(Transform limb)
    {
        var body = limb.GameObject.GetComponentInParent<Player>();
        if (body is null) return null;
        foreach (var f in fighters)
            if (f.player == body) return f;
        return null;
    }

    /// <summary>Starts the hit sequence for a hit on <paramref name="hurtLimb"/>, from a reused run.</summary>
    private void StartHitSequence(EPlayer attacker, Transform hurtLimb)
    {
        HitRun? run = null;
        foreach (var r in _hitRuns)
            if (!r.Busy) { run = r; break; }
        if (run is null) _hitRuns.Add(run = new HitRun(this));
        RunCoroutine(run.Begin(attacker, hurtLimb));
    }

    // Usually one run, two when two hits land in one frame; a run stopped with the scene is never taken again.
    private readonly List<HitRun> _hitRuns = new();

    /// <summary>
    /// The hit sequence: cut, close-up, slow motion with the emoji cloud, then back to normal. Written out as steps
    /// so one object serves every hit of a fight (a routine method would be a new object each hit). Each step is
    /// the code between two waits.
    /// </summary>
    private sealed class HitRun : IEnumerator
    {
        private readonly FightManager _fight;
        private int _state;
        public EPlayer Attacker;
        public Transform HurtLimb = null!;
        public FighterData Attacking = null!, HurtFighter = null!;
        public Player HurtBody = null!;
        public FightTuning.HitSequence K = null!;
        public CameraController? Cam;
        public Vector3 S, T;
        public Quaternion R, Q;

        public HitRun(FightManager fight) => _fight = fight;

        public bool Busy { get; private set; }
        public object? Current { get; private set; }

        public HitRun Begin(EPlayer attacker, Transform hurtLimb)
        {
            Busy = true;
            _state = 0;
            Current = null;
            Attacker = attacker;
            HurtLimb = hurtLimb;
            return this;
        }

        public bool MoveNext()
        {
            try
            {
                switch (_state)
                {
                    case 0:
                        _state = 1;
                        // A second hit in the same frame as another goes one frame later rather than being lost.
                        if (_fight.fightOver) return Yield(null);
                        goto case 1;
                    case 1:
                        _state = 2;
                        return _fight.HitBegins(this) ? Yield(WaitForSecondsRealtime.Of(K.EmojiDelay)) : End();
                    case 2:
                        _state = 3;
                        _fight.HitSlowsDown(this);
                        return Yield(WaitForSecondsRealtime.Of(K.SlowHold));
                    case 3:
                        _state = 4;
                        return _fight.HitRecovers(this) ? Yield(WaitForSecondsRealtime.Of(K.RecoverHold)) : End();
                    case 4:
                        _fight.HitEnds(this);
                        return End();
                    default:
                        return End();
                }
            }
            catch
            {
                End();
                throw;
            }
        }

        private bool Yield(object? wait)
        {
            Current = wait;
            return true;
        }

        private bool End()
        {
            _state = 5;
            Current = null;
            // Nothing of the hit is held on to between fights' hits.
            HurtLimb = null!;
            Attacking = HurtFighter = null!;
            HurtBody = null!;
            Cam = null;
            Busy = false;
            return false;
        }

        public void Reset() => throw new NotSupportedException("A hit run is started with Begin.");
    }

    // The cut, the score and the close-up; false when the hit is not for this fight.
    private bool HitBegins(HitRun h)
    {
        var attacking = FighterOfType(h.Attacker);
        var hurtFighter = FighterOwning(h.HurtLimb);
        if (attacking is null || hurtFighter?.player is null)
        {
            Log.Warning("A hit was reported for a fighter that is not in this fight; it is ignored.");
            return false;
        }
        h.Attacking = attacking;
        h.HurtFighter = hurtFighter;
        fightOver = true;
        var hurtBody = h.HurtBody = hurtFighter.player;
        var hurtLimb = h.HurtLimb;

        hurtBody.CutNextLimb();
        IOSNative.Do(IOSNative.Strength.Heavy);
        SetSwordsEnabled(false);
        hurtBody.ReceiveHit();
        GameSounds.Hit(hurtLimb.Position, hurtBody.Dead());
        RaiseScore(h.Attacker);

        var k = h.K = hitTuning;
        var cam = h.Cam = CameraController.current is { IsAlive: true } c ? c : null;
        h.S = h.T = default;
        h.R = h.Q = Quaternion.Identity;
        if (cam is not null)
        {
            cam.PauseBehavior();
            var limbPosition = hurtLimb.Position;
            var s = h.S = cam.Transform.Position + new Vector3(0f, 0f, -k.CameraPullBack);
            var r = h.R = cam.Transform.Rotation;
            var t = (s + limbPosition) * 0.5f;
            var q = Quaternion.Slerp(r, MathUtil.LookRotation(limbPosition - t), k.CloseUpTurn);
            // Held back as far as it takes for the player to keep its own fighter, its tag and the struck limb in view.
            (t, q) = (h.T, h.Q) = cam.Framing(s, r, t, q, KeptInCloseUp(limbPosition));
            cam.Move(k.CloseUpTime, 0f, 1f, s, t);
            cam.Rotate(k.CloseUpTime, 0f, 1f, r, q);
        }

        SetSwordsEnabled(true);
        foreach (var f in fighters) f.sword?.DisableForSeconds(k.DisarmSeconds);
        return true;
    }

    // The player's body parts, the point its name tag hangs from and the struck limb; one buffer for every hit.
    private Vector3[] _keptInView = Array.Empty<Vector3>();

    private ReadOnlySpan<Vector3> KeptInCloseUp(Vector3 limb)
    {
        var mine = fighters.Length > 0 ? fighters[0] : null;
        int bodies = mine is not null && HasLiveHips(mine) ? mine.RBs.Length : 0;
        if (_keptInView.Length < bodies + 2) _keptInView = new Vector3[bodies + 2];
        int n = 0;
        _keptInView[n++] = limb;
        if (bodies > 0)
        {
            foreach (var rb in mine!.RBs)
                if (rb is { IsAlive: true }) _keptInView[n++] = rb.Transform.Position;
            _keptInView[n++] = mine.hips!.Position + HudTemplates.NameLabelOffset;
        }
        return _keptInView.AsSpan(0, n);
    }

    private static bool HasLiveHips(FighterData f) => f.hips is { } hips && !hips.GameObject.IsDestroyed;

    private void HitSlowsDown(HitRun h)
    {
        ShowEmojis(h.Attacking, h.HurtFighter);
        TimeManager.Instance?.ChangeTime(h.K.CloseUpTime, 1f, h.K.SlowTimeScale, null);
    }

    // Back to full speed and the wide shot; false when the hit killed (the death flow takes over in slow motion).
    private bool HitRecovers(HitRun h)
    {
        if (h.HurtBody.Dead()) return false;
        var k = h.K;
        TimeManager.Instance?.ChangeTime(k.CloseUpTime, k.SlowTimeScale, 1f, null);
        if (h.Cam is { IsAlive: true } cam)
        {
            cam.Move(k.CloseUpTime, 0f, 1f, h.T, h.S);
            cam.Rotate(k.CloseUpTime, 0f, 1f, h.Q, h.R);
        }
        return true;
    }

    private void HitEnds(HitRun h)
    {
        if (h.Cam is { IsAlive: true } cam) cam.UnpauseBehavior();
        TimeManager.Instance?.SetNormalTimeScale();
        fightOver = false;
    }

    // The score boards count each side's landed hits; a revive does not take the opponent's points away.
    private void RaiseScore(EPlayer attacker)
    {
        int score = attacker == EPlayer.Player1 ? ++_player1Score : attacker == EPlayer.Player2 ? ++_player2Score : 0;
        if (score > 0) UpdateScoreEvent.Invoke(attacker, score);
    }

    private void SetSwordsEnabled(bool on)
    {
        foreach (var f in fighters)
            if (f.sword is { IsAlive: true } sword) sword.Enabled = on;
    }

    private void ShowEmojis(FighterData attacking, FighterData hurt)
    {
        var playerHips = fighters[0].hips;
        if (playerHips is null || attacking.hips is null || hurt.hips is null) return;
        var d = attacking.hips.Position - hurt.hips.Position;
        d = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.Zero;
        var position = playerHips.Position + d * 0.75f + new Vector3(0f, -1f, 0f);
        ui?.CreateEmojiCloud(attacking.player?.playerType == EPlayer.Player1, position, playerHips, hitTuning.EmojiDuration);
    }

    /// <summary>A round of a duel for two: both fighters are played by people (keys and pads), on the same sword and
    /// hits; a fall ends the round instead of the level.</summary>
    public bool versus;

    /// <summary>What plays between a fight's end and its end screen instead of the plain wait (the final blow again,
    /// in the window), given the end screen to show after it; null waits as always.</summary>
    public Func<Action, System.Collections.IEnumerator>? FinalBlowShow;

    // The second player's hands replace the rival's brain; each side has its own keys and pad, and no taps.
    private void MakeSecondPlayer(FighterData second)
    {
        if (second.enemyBrain is not null)
        {
            second.enemyBrain.controller = null;
            GameObject.Destroy(second.enemyBrain);
            second.enemyBrain = null;
        }
        if (second.sword is { } s2)
        {
            s2.controllable = true;
            s2.keys = SwingKeys.Player2;
            s2.takesTaps = false;
        }
        if (fighters[0].sword is { } s1)
        {
            s1.keys = SwingKeys.Player1;
            s1.takesTaps = false;
        }
    }

    private void OnPlayerDeath(EPlayer player)
    {
        var fighter = FighterOfType(player);
        if (fighter is not null && versus)
        {
            KillFighter(fighter);
            DisableSwordCollision();
            // A fall ends the round: the other side takes it.
            int winner = player == EPlayer.Player1 ? 1 : 0;
            Action next = () => VersusMatch.Current?.RoundOver(winner);
            if (FinalBlowShow is { } show) StartCoroutine(show(next));
            else StartCoroutine(Utils.DelayActionRealtime(next, hitTuning.DeathDelay));
            foreach (var f in fighters) f.player?.SetRagdoll(false);
            return;
        }
        if (fighter is not null)
        {
            KillFighter(fighter);
            DisableSwordCollision();
            var gm = Game;
            if (player == EPlayer.Player1)
            {
                if (FinalBlowShow is { } show) StartCoroutine(show(() => gm?.ShowLoseScreen()));
                else StartCoroutine(Utils.DelayActionRealtime(() => gm?.ShowLoseScreen(), hitTuning.DeathDelay));
            }
            else
            {
                SpawnConfettiAroundPlayer();
                if (FinalBlowShow is { } show) StartCoroutine(show(() => gm?.ShowWinScreen()));
                else StartCoroutine(Utils.DelayActionRealtime(() => gm?.ShowWinScreen(), hitTuning.DeathDelay));
            }
        }
        foreach (var f in fighters) f.player?.SetRagdoll(false);
    }

    private static void KillFighter(FighterData fighter)
    {
        fighter.nameUI?.GameObject.SetActive(false);
        if (fighter.player is not null) fighter.player.playerType = EPlayer.none;
    }

    private void DisableSwordCollision()
    {
        foreach (var f in fighters)
            if (f.sword is not null) f.sword.canCollide = false;
    }

    /// <summary>A fresh body for the player after a rewarded video; the fight goes on 2 s of real time later.</summary>
    public IEnumerator RevivePlayer()
    {
        if (fighters.Length == 0) yield break;
        var fighter = fighters[0];
        RespawnFighter(fighter);
        if (PlayerOutfitManager.Instance is { EquippedSkinMesh: { } skin } outfit) fighter.player?.SetMesh(skin, outfit.EquippedSkinTint);
        foreach (var f in fighters) SetFighterEnabled(f, false);
        TimeManager.Instance?.ChangeTime(hitTuning.ReviveRampTime, 0f, 1f, null);

        yield return WaitForSecondsRealtime.Of(hitTuning.ReviveHold);

        fightOver = false;
        foreach (var f in fighters) SetFighterEnabled(f, true);
        _releasedAt = Time.time;
        if (fighter.sword is not null)
        {
            fighter.sword.canCollide = true;
            fighter.sword.canMove = true;
        }
        if (CameraController.current is { IsAlive: true } cam) cam.UnpauseBehavior();
        // The fight panel comes back with its score boards and arrow.
        ui?.EnableScreen(UIManager.ScreenType.Game);
        playerRevivedEvent.Invoke();
    }

    private void RespawnFighter(FighterData fighter)
    {
        int id = fighter.player?.id ?? 0;
        if (fighter.player is not null)
        {
            fighter.player.deathEvent.RemoveListener(OnPlayerDeath);
            GameObject.Destroy(fighter.player.GameObject);
        }
        SpawnPlayer(fighter, id);
        // A fresh body has taken nothing, from hazards either.
        if (fighters.Length > 0 && fighter == fighters[0]) _hazardHitsOnPlayer = 0;
        var body = fighter.player;
        if (body is not null)
        {
            body.deathEvent.AddListener(OnPlayerDeath);
            body.SetHitsToKill(LevelData.hitsToKillPlayer);
            body.OnFightStart();
        }
        if (fighter.nameUI is not null)
        {
            fighter.nameUI.GameObject.SetActive(true);
            fighter.nameUI.SetTarget(fighter.hips);
        }
        body?.SetHpBarActive(true);
        body?.UpdateHPBar();
        BindSword(fighter);
    }
}
