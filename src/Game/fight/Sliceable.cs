using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>A solid prop that a blade cuts in two.</summary>
public class Sliceable : Behaviour
{
    public enum AnchoredAt { Bottom = 0, Top = 1, Neither = 2 }

    public bool canSlice = true;
    public float density = 1f;
    public AnchoredAt anchoredAt = AnchoredAt.Bottom;
    public bool doesDebrisCollide;
    public Material? crossSectionMaterial;
    public ParticleSystem? sliceEffect;
    public GameObject? debris;
    public float splitSpeed = 5f;
    public float splitAngularSpeed = 5f;
    public float debrisMassScale = 0.1f;
    public MeshRenderer? meshRenderer;
    public MeshFilter? meshFilter;
    public MeshCollider? meshCollider;
    public Rigidbody? RB;
    public readonly GameEvent OnSlice = new();

    public void Slice(Vector3 slicePos, Vector3 sliceNormal) { }
}
