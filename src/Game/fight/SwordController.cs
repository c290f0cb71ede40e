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

    public const int GroundSparkCount = 7;

    public override void Awake()
    {
        joint ??= GetComponent<ConfigurableJoint>();
        RB ??= GetComponent<Rigidbody>();
    }

    public override void Update()
    {
        if (!controllable || !Input.GetPointerDown() || Morvane.Utils.IsPointerOverUIObject()) return;
        Move();
    }

    private void Move()
    {
        if (holder == null || holder.RBs.Length == 0 || holder.RBs[0] == null) return;
        IOSNative.Do(IOSNative.Strength.Light);
        ResetVelocities();
        // The middle pixel of an odd width belongs to the right half.
        int half = Input.ScreenWidth / 2;
        bool left = Input.PointerPosition.X < half;
        MoveDirection(left ? -1 : 1);
        OnTap.Invoke(left);
    }

    /// <summary>The push of one tap: -1 left, 1 right. Nothing while disarmed or in slow motion.</summary>
    public void MoveDirection(int inputDir)
    {
        if (!canMove || Time.timeScale <= 0.5f) return;
        if (holder != null && holder.RBs.Length > 0 && holder.RBs[0] is { IsAlive: true } hip)
            hip.AddForce(new Vector3(holderForce.X * inputDir, holderForce.Y, holderForce.Z));
        if (RB != null)
        {
            RB.AddForce(new Vector3(force.X * inputDir, force.Y, force.Z));
            RB.AddTorque(Transform.Forward * inputDir * torque);
        }
        OnSwing.Invoke(inputDir);
        if (controllable && hopEffectPrefab != null)
        {
            var n = force.LengthSquared() > 0f ? Vector3.Normalize(force) : Vector3.Zero;
            var origin = RB != null ? RB.position : Transform.Position;
            var at = origin - new Vector3(n.X * inputDir * 0.3f, n.Y * 0.3f, n.Z * 0.3f);
            var hop = hopEffectPrefab.Instantiate(at, MathUtil.FromEuler(0f, 0f, 90f));
            GameObject.Destroy(hop, 1f);
        }
    }

    /// <summary>Stops the linear motion of the sword and of every body part of its holder.</summary>
    public void ResetVelocities()
    {
        if (RB is { IsAlive: true }) RB.velocity = Vector3.Zero;
        if (holder == null) return;
        foreach (var rb in holder.RBs)
            if (rb is { IsAlive: true }) rb.velocity = Vector3.Zero;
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
        StartCoroutine(Morvane.Utils.DelayAction(() => canMove = true, arming.ReArmDelay));
        StartCoroutine(Morvane.Utils.DelayAction(() => canCollide = true, seconds));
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
            if (swordClashEffectPrefab == null) return;
            var normal = contact.normal.LengthSquared() > 1e-8f ? contact.normal : Vector3.UnitX;
            var clash = swordClashEffectPrefab.Instantiate(contact.point, MathUtil.LookRotation(normal, MathF.Abs(normal.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY));
            GameObject.Destroy(clash, 1f);
        }
        else if (other.CompareTag("Ground"))
        {
            LandingImpactEffect(contact.point);
        }
        else if (other.CompareTag("Player") && canCollide)
        {
            TryReportHit(collision.transform, contact.point);
        }
    }

    private void TryReportHit(Transform touched, Vector3 point)
    {
        var body = touched.GameObject.GetComponentInParent<Player>();
        if (body == null || body.playerType == EPlayer.none) return;
        var own = holder?.player?.playerType ?? EPlayer.none;
        if (body.playerType == own) return;
        var fight = FightManager.Instance;
        if (fight == null || fight.fightOver) return;
        // Taken before the hit: a killing blow clears the body's side.
        int ballLayer = body.playerType == EPlayer.Player1 ? Layers.Player1Body : Layers.Player2Body;
        fight.PlayerHitEvent.Invoke(own, touched, body.playerType);
        GetHit(point, body.skinnedMesh?.sharedMaterial);
        touched.GameObject.GetComponentInParent<FallableBalls>()?.RemoveBallsInRadius(ballLayer, point, FallableBalls.StrikeRadius);
    }

    /// <summary>The hit burst, in the struck body's colour unless that is white.</summary>
    public void GetHit(Vector3 position, Material? material)
    {
        if (hitEffectPrefab == null || material == null) return;
        var effect = hitEffectPrefab.Instantiate(position, Quaternion.Identity);
        Player.TintAndPlay(effect, material.HasProperty(Player.ColorTint) ? material.GetColor(Player.ColorTint) : null);
    }

    /// <summary>Sparks where the blade strikes the ground.</summary>
    public void LandingImpactEffect(Vector3 position)
    {
        if (impactEffectPrefab == null) return;
        for (int i = 0; i < GroundSparkCount; i++) impactEffectPrefab.Instantiate(position, Quaternion.Identity);
    }
}
