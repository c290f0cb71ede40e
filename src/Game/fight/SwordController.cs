using System.Collections;
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>One fighter's sword, hinged to the hand; turns taps into pushes and reports hits.</summary>
public class SwordController : Behaviour
{
    public FightManager.FighterData? holder;
    public Vector3 holderForce;
    public Vector3 force;
    public float torque;
    public bool controllable;
    /// <summary>Whose keys and gamepad swing this sword while it is <see cref="controllable"/>.</summary>
    public SwingKeys keys = SwingKeys.Any;
    /// <summary>Pointer taps swing it too (off for the second player of a duel for two, whose hand is on the keys).</summary>
    public bool takesTaps = true;
    public bool canCollide = true;
    public bool canMove = true;
    /// <summary>Called after a player tap with true when the tap was on the left half of the screen.</summary>
    public readonly GameEvent<bool> OnTap = new();
    /// <summary>Called with the direction (-1 left, 1 right) each time a push is given to the sword and its holder.</summary>
    public readonly GameEvent<int> OnSwing = new();
    public Transform? trailAnchor;
    public Prefab? impactEffectPrefab;
    public Prefab? hitEffectPrefab;
    public Prefab? swordClashEffectPrefab;
    public Prefab? hopEffectPrefab;
    public ConfigurableJoint? joint;
    public Rigidbody? RB;
    public GameObject? trail;
    public FightTuning.SwordArming arming = FightTuning.Sword;
    public DuelTuning.BladeCut cut = DuelTuning.Cut;
    public DuelTuning.TapLift lift = DuelTuning.Lift;

    public const int GroundSparkCount = 7;
    /// <summary>Game seconds between two bursts of ground sparks from one sword; sparks live half a second.</summary>
    public const float GroundSparkGap = 0.125f;
    /// <summary>The most bursts of ground sparks of one sword alive at once.</summary>
    public const int MaxGroundSparkBursts = 6;
    private float _lastGroundSparks = float.NegativeInfinity;
    /// <summary>Game seconds between two clash bursts of one sword; a burst lasts 1 s.</summary>
    public const float ClashBurstGap = 0.125f;
    /// <summary>The most clash bursts of one sword alive at once.</summary>
    public const int MaxClashBursts = 8;
    private float _lastClashBurst = float.NegativeInfinity;

    private static readonly Quaternion HopTurn = MathUtil.FromEuler(0f, 0f, 90f);

    // The physics step of the last push: once a step has run since, the swing is heard at the speed it gave the blade.
    private int _swingStep = -1;

    public override void Awake()
    {
        joint ??= GetComponent<ConfigurableJoint>();
        RB ??= GetComponent<Rigidbody>();
    }

    public override void Update()
    {
        if (_swingStep >= 0 && Time.fixedStepCount > _swingStep) SoundSwing();
        if (!controllable) return;
        // A key is a tap on that half of the screen.
        int key = GameKeys.Swing(keys);
        if (key != 0) Move(key < 0);
        else if (takesTaps && Input.GetPointerDown() && !Morvane.Utils.IsPointerOverUIObject())
            // The middle pixel of an odd width belongs to the right half.
            Move(Input.PointerPosition.X < Input.ScreenWidth / 2);
    }

    // Real time of the player's last tap: a quick follow-up keeps the motion the last one gave.
    private float _lastTap = float.NegativeInfinity;

    private void Move(bool left)
    {
        if (holder == null || holder.RBs.Length == 0 || holder.RBs[0] == null) return;
        IOSNative.Do(IOSNative.Strength.Light);
        // A tap stops the body before it pushes, so each tap answers at once; a quick follow-up adds to the swing
        // instead, up to a bounded speed (stopping it every fifth of a second left a hammering fighter gliding
        // without striking, and fights against it dragged on).
        float gap = Time.unscaledTime - _lastTap;
        bool quick = gap < lift.QuickTapWithin;
        _lastTap = Time.unscaledTime;
        if (quick) LimitVelocities(lift.QuickTapCarry);
        else ResetVelocities();
        // A tap adds less the sooner it follows the last, so hammering one side is no stronger than tapping with thought.
        MoveDirection(left ? -1 : 1, TapShare(gap));
        OnTap.Invoke(left);
    }

    /// <summary>The share of a full push that a tap <paramref name="gap"/> real seconds after the last one gives:
    /// <see cref="DuelTuning.TapLift.QuickTapPush"/> at once, all of it from <see cref="DuelTuning.TapLift.FullPushAfter"/> on.</summary>
    public float TapShare(float gap)
    {
        float t = Math.Clamp(gap / MathF.Max(1e-3f, lift.FullPushAfter), 0f, 1f);
        return lift.QuickTapPush + (1f - lift.QuickTapPush) * t * t;
    }

    /// <summary>The push of one tap: -1 left, 1 right, scaled by <paramref name="strength"/>. Nothing while disarmed
    /// or in slow motion.</summary>
    public void MoveDirection(int inputDir, float strength = 1f)
    {
        if (!canMove || Time.timeScale <= 0.5f) return;
        _lastPush = Time.time;
        if (strength >= cut.ArmingShare) _lastSwing = Time.time;
        float up = LiftFactor();
        if (holder != null && holder.RBs.Length > 0 && holder.RBs[0] is { IsAlive: true } hip)
            hip.AddForce(new Vector3(holderForce.X * inputDir, holderForce.Y * up, holderForce.Z) * strength);
        if (RB != null)
        {
            RB.AddForce(new Vector3(force.X * inputDir, force.Y * up, force.Z) * strength);
            RB.AddTorque(Transform.Forward * inputDir * torque * strength);
            _swingStep = Time.fixedStepCount;
        }
        OnSwing.Invoke(inputDir);
        if (controllable && hopEffectPrefab != null)
        {
            var n = force.LengthSquared() > 0f ? Vector3.Normalize(force) : Vector3.Zero;
            var origin = RB != null ? RB.position : Transform.Position;
            var at = origin - new Vector3(n.X * inputDir * 0.3f, n.Y * 0.3f, n.Z * 0.3f);
            var hop = ObjectPool.Spawn(hopEffectPrefab, at, HopTurn);
            ObjectPool.Release(hop, 1f);
        }
    }

    /// <summary>The share of a tap's upward push the holder gets at its hips' height: all of it near the floor,
    /// none high up (without this, fast taps climbed without end, each one stopping the fall and lifting again).</summary>
    public float LiftFactor()
    {
        // A body already on its way up gets no more: quick taps that keep their motion would add lift on lift.
        if (holder is { RBs.Length: > 0 } && holder.RBs[0] is { IsAlive: true } hip && hip.velocity.Y > 0f) return 0f;
        if (holder?.hips is not { } hips || holder.player is not { } body) return 1f;
        float scale = MathF.Max(0.01f, MathF.Abs(body.Transform.LocalScale.Y));
        float height = (hips.Position.Y - body.Transform.Position.Y) / scale;
        float span = MathF.Max(1e-3f, lift.NoLiftAbove - lift.FullLiftBelow);
        return Math.Clamp((lift.NoLiftAbove - height) / span, 0f, 1f);
    }

    private void SoundSwing()
    {
        _swingStep = -1;
        if (RB is not { IsAlive: true } rb) return;
        // The tip moves with the body and turns about it; a metre of blade is near enough for every sword.
        GameSounds.Swing(rb.position, rb.velocity.Length() + rb.angularVelocity.Length(), controllable);
    }

    /// <summary>Caps the speed of the sword and of every body part of its holder at <paramref name="max"/> (m/s).</summary>
    public void LimitVelocities(float max)
    {
        LimitSpeed(RB, max);
        if (holder == null) return;
        foreach (var rb in holder.RBs) LimitSpeed(rb, max);
    }

    private static void LimitSpeed(Rigidbody? rb, float max)
    {
        if (rb is not { IsAlive: true }) return;
        var v = rb.velocity;
        float speed = v.Length();
        if (speed > max) rb.velocity = v * (max / speed);
    }

    /// <summary>Stops the linear motion of the sword and of every body part of its holder.</summary>
    public void ResetVelocities()
    {
        if (RB is { IsAlive: true }) RB.velocity = Vector3.Zero;
        if (holder == null) return;
        foreach (var rb in holder.RBs)
            if (rb is { IsAlive: true }) rb.velocity = Vector3.Zero;
    }

    private Vector3 _stepVelocity, _stepAngularVelocity, _stepCenter;
    private float _lastSwing = float.NegativeInfinity;

    private float _lastPush = float.NegativeInfinity;

    /// <summary>Game time of the last push, however weak (the clock's start before any).</summary>
    public float LastPushTime => _lastPush;

    /// <summary>True while the last push is recent enough for the blade to cut.</summary>
    public bool Swinging => Time.time - _lastSwing <= cut.SwingWindow;

    // Contacts are reported after the step that solved them, when a resting blade has already been shoved along by
    // the body that ran into it; the blade's motion from before the step tells a strike from a shove.
    public override void FixedUpdate()
    {
        if (RB is not { IsAlive: true } rb) return;
        _stepVelocity = rb.velocity;
        _stepAngularVelocity = rb.angularVelocity;
        _stepCenter = rb.worldCenterOfMass;
    }

    /// <summary>Marks the blade as swung just now, moving at <paramref name="velocity"/>, as a push and the next step
    /// would (scripted strikes in tests).</summary>
    internal void SetSwing(Vector3 velocity)
    {
        _lastSwing = Time.time;
        _stepVelocity = velocity;
        _stepAngularVelocity = Vector3.Zero;
        _stepCenter = RB?.worldCenterOfMass ?? Transform.Position;
    }

    /// <summary>The blade's own velocity at <paramref name="point"/> (world space) going into the last step.</summary>
    public Vector3 BladeVelocityAt(Vector3 point) => _stepVelocity + Vector3.Cross(_stepAngularVelocity, point - _stepCenter);

    /// <summary>How fast the blade was closing on <paramref name="target"/> at <paramref name="point"/>, in the duel's
    /// plane: a swing into a body counts, a blade shoved along by the body that ran into it moves away and does not.</summary>
    public float StrikeSpeed(Vector3 point, Vector3 target, Vector3 contactNormal)
    {
        var towards = new Vector3(target.X - point.X, target.Y - point.Y, 0f);
        if (towards.LengthSquared() < 1e-8f) towards = new Vector3(-contactNormal.X, -contactNormal.Y, 0f);
        if (towards.LengthSquared() < 1e-8f) return 0f;
        return Vector3.Dot(BladeVelocityAt(point), Vector3.Normalize(towards));
    }

    /// <summary>No movement for the re-arm delay (0.5 s) and no hits for <paramref name="seconds"/> of game time; a dead holder's sword
    /// stays disarmed.</summary>
    public void DisableForSeconds(float seconds)
    {
        ResetVelocities();
        canCollide = false;
        canMove = false;
        if (holder?.player == null || holder.player.playerType == EPlayer.none) return;
        if (!GameObject.ActiveInHierarchy) return;
        // Every hit disarms both swords: the re-arming calls are made once and their routines reused.
        RunDelayed(_reArmMove, arming.ReArmDelay);
        RunDelayed(_reArmCollide, seconds);
    }

    private readonly Action _reArmMove, _reArmCollide;

    public SwordController()
    {
        _reArmMove = () => canMove = true;
        _reArmCollide = () => canCollide = true;
    }

    /// <summary>Arms a sword that is not driven by a fight start (the tutorial's).</summary>
    public void Activate()
    {
        if (RB != null)
        {
            RB.useGravity = true;
            RB.isKinematic = false;
        }
        canCollide = true;
        canMove = true;
    }

    public void SetTrail(Prefab? newTrail)
    {
        if (trail != null)
        {
            // Gone from this frame on, removed at its end.
            trail.SetActive(false);
            GameObject.Destroy(trail);
            trail = null;
        }
        if (newTrail == null) return;
        var anchor = trailAnchor ?? Transform;
        var instance = newTrail.Instantiate();
        instance.Transform.SetParent(anchor == Transform ? Transform : anchor.Parent ?? Transform, false);
        instance.Transform.LocalPosition = anchor == Transform ? Vector3.Zero : anchor.LocalPosition;
        instance.Transform.LocalRotation = anchor == Transform ? Quaternion.Identity : anchor.LocalRotation;
        instance.Transform.LocalScale = Vector3.One;
        trail = instance;
        if (instance.GetComponentInChildren<ParticleSystem>(true) is { } ps)
        {
            var s = anchor.LocalScale;
            ps.shapeScale = new Vector3(Math.Clamp(s.X, 0.05f, 1f), Math.Clamp(s.Y, 0.3f, 2f), Math.Clamp(s.Z, 0.5f, 1f));
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        var contact = collision.contacts[0];
        if (other.CompareTag("Sword"))
        {
            GameSounds.Clash(contact.point, collision.relativeVelocity.Length());
            // Blades grinding together begin a touch many times a second; one burst an eighth of a second is
            // enough to see, and keeps the bursts alive at once within what the fight built beforehand.
            if (swordClashEffectPrefab == null || Time.time - _lastClashBurst < ClashBurstGap) return;
            _lastClashBurst = Time.time;
            var normal = contact.normal.LengthSquared() > 1e-8f ? contact.normal : Vector3.UnitX;
            var clash = ObjectPool.Spawn(swordClashEffectPrefab, contact.point, MathUtil.LookRotation(normal, MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY));
            ObjectPool.Release(clash, 1f);
        }
        else if (other.CompareTag("Ground"))
        {
            GameSounds.Thud(contact.point, collision.relativeVelocity.Length());
            // A blade scraping along the ground begins a touch many times a second, as grinding blades do.
            if (Time.time - _lastGroundSparks < GroundSparkGap) return;
            _lastGroundSparks = Time.time;
            LandingImpactEffect(contact.point);
        }
        else if (other.CompareTag("Player") && canCollide)
        {
            TryReportHit(collision.transform, contact.point, contact.normal);
        }
    }

    private void TryReportHit(Transform touched, Vector3 point, Vector3 normal)
    {
        var body = touched.GameObject.GetComponentInParent<Player>();
        if (body == null || body.playerType == EPlayer.none) return;
        var own = holder?.player?.playerType ?? EPlayer.none;
        if (body.playerType == own) return;
        var fight = FightManager.Existing;
        if (fight == null || !fight.HitsCount) return;
        // A still blade is no strike: a fighter that ran onto it would otherwise lose to a player who stopped playing.
        var part = touched.GameObject.GetComponentInParent<Rigidbody>();
        float strike = StrikeSpeed(point, part?.worldCenterOfMass ?? touched.Position, normal);
        if (!Swinging || strike < cut.MinSwingSpeed) return;
        // Taken before the hit: a killing blow clears the body's side.
        int ballLayer = body.playerType == EPlayer.Player1 ? GameLayers.Player1Body : GameLayers.Player2Body;
        fight.PlayerHitEvent.Invoke(own, touched, body.playerType);
        GetHit(point, body.skinnedMesh?.sharedMaterial);
        touched.GameObject.GetComponentInParent<FallableBalls>()?.RemoveBallsInRadius(ballLayer, point, FallableBalls.StrikeRadius);
    }

    /// <summary>The hit burst, in the struck body's colour unless that is white.</summary>
    public void GetHit(Vector3 position, Material? material)
    {
        if (hitEffectPrefab == null || material == null) return;
        var effect = ObjectPool.Spawn(hitEffectPrefab, position, Quaternion.Identity);
        Player.TintAndPlay(effect, material.HasProperty(Player.ColorTint) ? material.GetColor(Player.ColorTint) : null);
    }

    /// <summary>Sparks where the blade strikes the ground.</summary>
    public void LandingImpactEffect(Vector3 position)
    {
        if (impactEffectPrefab == null) return;
        for (int i = 0; i < GroundSparkCount; i++) ObjectPool.Spawn(impactEffectPrefab, position, Quaternion.Identity);
    }
}
