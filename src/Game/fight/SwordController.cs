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
    public Transform? trailAnchor;
    public Prefab? impactEffectPrefab;
    public Prefab? hitEffectPrefab;
    public Prefab? swordClashEffectPrefab;
    public Prefab? hopEffectPrefab;
    public ConfigurableJoint? joint;
    public Rigidbody? RB;
    public GameObject? trail;

    public void MoveDirection(int inputDir) { }
    public void ResetVelocities() { }
    public void DisableForSeconds(float seconds) { }
    public void Activate() { }
    public void SetTrail(Prefab? newTrail) { }
    public void GetHit(Vector3 position, Material? material) { }
    public void LandingImpactEffect(Vector3 position) { }
}
