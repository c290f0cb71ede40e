using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>One fighter's body: a ragdoll that counts hits, loses limbs and dies in two halves.</summary>
public class Player : Behaviour
{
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
    public readonly GameEvent<EPlayer> deathEvent = new();
    private int _hitsToKill;
    private int _hitsReceived;

    public int HitsToKill => _hitsToKill;
    public int HitsReceived => _hitsReceived;
    public bool Dead() => _hitsReceived >= _hitsToKill;
    public void SetHitsToKill(int value) => _hitsToKill = value;
    public void SetRagdoll(bool value) { }
    public void SetMesh(Mesh? mesh) { }
    public void ApplyScale(float scalar) { }
    public Transform? CutNextLimb() => null;
    public bool TryDestroyLimb(Transform limb) => false;
    public void ReceiveHit() => _hitsReceived++;
    public void SetHpBarActive(bool active) { }
    public void UpdateHPBar() { }
    public void SetOutline() { }
    public void TryPopAllBalloons() { }
    public void CutPlayerInHalf() { }
}
