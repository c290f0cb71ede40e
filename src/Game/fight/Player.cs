using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>One fighter's body: a ragdoll that counts hits, loses limbs and dies in two halves.</summary>
public class Player : Behaviour
{
    public const string ColorTint = "_ColorTint";

    public EPlayer playerType;
    public bool _spawnHpBar = true;
    public Prefab? hpBarPrefab = HudTemplates.HpBar;
    public Prefab? armLimbPrefab;
    public Prefab? legLimbPrefab;
    public Prefab? bloodSplatterPrefab;
    public Material? outline;
    public List<Transform> cuttableLimbs = new();
    public int id;
    public bool useLevelColor;
    public SkinnedMeshRenderer? skinnedMesh;
    /// <summary>How far cut-off pieces fly and how big they are.</summary>
    public FightTuning.CutPushes cutPushes = FightTuning.Cuts;
    public readonly GameEvent<EPlayer> deathEvent = new();
    private HPBar? _hpBar;
    private int _hitsToKill;
    private int _hitsReceived;
    private bool _deathRaised;
    private FightManager? _fightManager;

    public int HitsToKill => _hitsToKill;
    public int HitsReceived => _hitsReceived;

    /// <summary>The floating bar, once the fight has started.</summary>
    public HPBar? HpBar => _hpBar;

    public override void Awake()
    {
        skinnedMesh ??= GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (useLevelColor && LevelManager.Instance is { } level)
            BodyMaterial()?.SetColor(ColorTint, level.GetEnemyColor(false));
        ApplyCheatColor();
    }

    public override void Start()
    {
        SetRagdoll(false);
        _fightManager = FightManager.Existing;
        _fightManager?.fightStartEvent.AddListener(OnFightStart);
        SetOutline();
    }

    public override void OnDestroy()
    {
        if (_fightManager is { IsAlive: true }) _fightManager.fightStartEvent.RemoveListener(OnFightStart);
    }

    private Material? BodyMaterial() => skinnedMesh?.sharedMaterial;

    private void ApplyCheatColor()
    {
        if (playerType != EPlayer.Player1 || SavedState.Cheater != 1) return;
        if (!Color.TryParseHtml("#" + SavedState.CheatPlayerColor, out var color)) return;
        if (IsWhite(color)) return;
        BodyMaterial()?.SetColor(ColorTint, color);
    }

    private static bool IsWhite(Color c) => c.r >= 1f && c.g >= 1f && c.b >= 1f;

    /// <summary>The fight-start step: the hits-to-kill cheat and the HP bar. Also run by a revive.</summary>
    public void OnFightStart()
    {
        int cheatHits = SavedState.CheatHitsToKill;
        if (cheatHits != 0) _hitsToKill = cheatHits;
        if (!_spawnHpBar || _hpBar != null) return;
        var template = hpBarPrefab ?? HudTemplates.HpBar;
        if (template == null) return;
        var bar = template.Instantiate(Transform.Position + new Vector3(0f, 1f, 0f), Quaternion.Identity);
        _hpBar = bar.GetComponentInChildren<HPBar>(true);
        if (_hpBar == null) return;
        _hpBar.SetOwner(playerType);
        _hpBar.SetTarget(Transform.Find(Bones.HipsPath), true);
        _hpBar.maxHP = _hitsToKill;
        _hpBar.SetHP(_hitsToKill);
    }

    public bool Dead() => _hitsReceived >= _hitsToKill;

    public void SetHitsToKill(int value) => _hitsToKill = value;

    /// <summary>Ragdoll physics on, or every body part kinematic holding its pose.</summary>
    public void SetRagdoll(bool value)
    {
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
            if (rb.IsAlive) rb.isKinematic = !value;
    }

    /// <summary>Replaces the body mesh; a skin that brings its own colour (<paramref name="tint"/>) also recolours the
    /// body, unless the developer colour is on.</summary>
    public void SetMesh(Mesh? mesh, Color? tint = null)
    {
        if (mesh == null || skinnedMesh == null) return;
        skinnedMesh.sharedMesh = mesh;
        if (tint is not { } colour) return;
        BodyMaterial()?.SetColor(ColorTint, colour);
        ApplyCheatColor();
    }

    /// <summary>Scales the body. The joints' anchors live in their bodies' scaled local spaces, so they follow the
    /// new size; auto-configured joints are rebuilt from the scaled pose.</summary>
    public void ApplyScale(float scalar)
    {
        Transform.LocalScale *= scalar;
        foreach (var joint in GetComponentsInChildren<Joint>(true))
            if (joint.autoConfigureConnectedAnchor) joint.connectedAnchor *= scalar;
    }

    /// <summary>Cuts (or pops) the next limb in order; returns it, or null when nothing was cut.</summary>
    public Transform? CutNextLimb()
    {
        if (cuttableLimbs.Count == 0) return null;
        var limb = cuttableLimbs[0];
        if (GetComponent<BalloonPopping>() is { } balloons)
        {
            if (limb != null) balloons.PopBalloons(limb.Name);
            cuttableLimbs.RemoveAt(0);
            return limb;
        }
        if (limb == null || !TryDestroyLimb(limb)) return null;

        var position = limb.Position;
        var rotation = limb.Rotation;
        var material = BodyMaterial();
        bool tinted = material != null && material.HasProperty(ColorTint);
        var tint = tinted ? material!.GetColor(ColorTint) : Color.White;

        var pieceTemplate = Bones.KindOf(limb.Name) == ELimbKind.Arm ? armLimbPrefab : legLimbPrefab;
        if (pieceTemplate != null)
        {
            // Pieces lie where they fell until the scene ends; the fight built one for every limb (PrewarmPieces).
            var piece = ObjectPool.Spawn(pieceTemplate, position, rotation);
            if (Transform.LocalScale.X >= cutPushes.BigBodyScale) piece.Transform.LocalScale *= cutPushes.BigBodyPieceScale;
            if (tinted && piece.GetComponentInChildren<SkinnedMeshRenderer>(true)?.sharedMaterial is { } pieceMaterial)
                pieceMaterial.SetColor(ColorTint, tint);
            // A small toss away from the body so the piece reads as cut off.
            float side = MathF.Sign(position.X - Transform.Position.X);
            var toss = cutPushes.LimbToss;
            piece.GetComponent<Rigidbody>()?.AddForce(new Vector3(toss.X * (side == 0 ? 1f : side), toss.Y, toss.Z));
        }

        if (bloodSplatterPrefab != null)
        {
            var splatter = ObjectPool.Spawn(bloodSplatterPrefab, position, rotation, limb.Parent);
            TintAndPlay(splatter, tinted ? tint : null);
        }
        return limb;
    }

    /// <summary>Builds, asleep, the pieces this body's limbs fall off as, so a cut takes a resting one; its body
    /// waits parked, built at the size a cut gives it, and joins the simulation when it falls, as a fresh piece's would.</summary>
    public void PrewarmPieces()
    {
        float pieceScale = Transform.LocalScale.X >= cutPushes.BigBodyScale ? cutPushes.BigBodyPieceScale : 1f;
        int arms = 0, legs = 0;
        foreach (var limb in cuttableLimbs)
        {
            if (limb == null) continue;
            if (Bones.KindOf(limb.Name) == ELimbKind.Arm) arms++;
            else legs++;
        }
        // A cut hangs its blood on the struck limb's parent bone: room for one per limb it carries.
        foreach (var limb in cuttableLimbs)
        {
            if (limb?.Parent is not { } bone) continue;
            int carried = 0;
            foreach (var other in cuttableLimbs)
                if (other?.Parent == bone) carried++;
            bone.ReserveChildren(carried);
        }
        if (armLimbPrefab != null) ObjectPool.PrewarmAsleep(armLimbPrefab, ObjectPool.RestingCount(armLimbPrefab) + arms, pieceScale);
        if (legLimbPrefab != null) ObjectPool.PrewarmAsleep(legLimbPrefab, ObjectPool.RestingCount(legLimbPrefab) + legs, pieceScale);
    }

    /// <summary>Plays every particle system of an effect, tinted with <paramref name="tint"/> unless it is white.</summary>
    internal static void TintAndPlay(GameObject effect, Color? tint)
    {
        // Pooled effects come back with their last tint: every use sets its own colour or the authored one.
        _systems.Clear();
        effect.CollectInChildren(_systems, includeInactive: true);
        foreach (var ps in _systems)
        {
            ps.startColor = tint is { } t && !IsWhite(t.WithAlpha(1f)) ? t.WithAlpha(1f) : ps.AuthoredStartColor;
            ps.Play();
        }
        _systems.Clear();
    }

    private static readonly List<ParticleSystem> _systems = new();

    /// <summary>Removes one cuttable limb: it and everything under it vanish and lose their physics.</summary>
    public bool TryDestroyLimb(Transform limb)
    {
        if (limb == null || !cuttableLimbs.Remove(limb)) return false;
        StripLimb(limb);
        return true;
    }

    /// <summary>Scales a limb to zero and removes the colliders, character joints and rigid bodies of it and of every
    /// part under it (a hidden part left with physics would drag an invisible body around).</summary>
    internal static void StripLimb(Transform limb)
    {
        limb.LocalScale = Vector3.Zero;
        // Out of the physics at once: a later step of the same frame would write a pose under a zero scale (NaN).
        limb.GameObject.SetActive(false);
        // Walked into lists kept for it (each taken whole before anything changes), as every hit cuts.
        var colliders = StripColliders;
        limb.GameObject.CollectInChildren(colliders, includeInactive: true);
        foreach (var c in colliders)
        {
            c.Enabled = false;
            GameObject.Destroy(c);
        }
        colliders.Clear();
        var joints = StripJoints;
        limb.GameObject.CollectInChildren(joints, includeInactive: true);
        foreach (var j in joints) GameObject.Destroy(j);
        joints.Clear();
        var bodies = StripBodies;
        limb.GameObject.CollectInChildren(bodies, includeInactive: true);
        foreach (var rb in bodies) GameObject.Destroy(rb);
        bodies.Clear();
    }

    private static readonly List<Collider> StripColliders = new();
    private static readonly List<CharacterJoint> StripJoints = new();
    private static readonly List<Rigidbody> StripBodies = new();

    public void ReceiveHit()
    {
        _hitsReceived++;
        _hpBar?.SetHP(Math.Clamp(_hitsToKill - _hitsReceived, 0, 100));
        // Dies once, also when a cheat lowered hits-to-kill below the hits already taken.
        if (_deathRaised || _hitsReceived < _hitsToKill) return;
        _deathRaised = true;
        deathEvent.Invoke(playerType);
        SetHpBarActive(false);
        CutPlayerInHalf();
        TryPopAllBalloons();
    }

    public void SetHpBarActive(bool active)
    {
        if (_hpBar != null) _hpBar.GameObject.SetActive(active);
    }

    public void UpdateHPBar()
    {
        if (_hpBar == null) return;
        _hpBar.maxHP = _hitsToKill;
        _hitsReceived = 0;
        _deathRaised = false;
        _hpBar.SetHP(_hitsToKill);
    }

    public void SetOutline()
    {
        if (skinnedMesh == null) return;
        var body = skinnedMesh.materials.Length > 0 ? skinnedMesh.materials[0] : null;
        if (body == null) return;
        skinnedMesh.materials = SavedState.GetOutline(id) == 1 && outline != null ? new[] { body, outline } : new[] { body };
    }

    public void TryPopAllBalloons() => GetComponent<BalloonPopping>()?.PopAllBalloons();

    public void CutPlayerInHalf()
    {
        var cut = GetComponent<global::CutPlayerInHalf>();
        if (cut == null) return;
        cut.cutEffectPrefab = bloodSplatterPrefab;
        cut.Cut();
    }
}
