/*
 * Swaps a body for two separately spawned halves that take over its pose, scale, mesh and
 * materials. Cut reads all of this from the body, spawns both halves through SpawnHalf, plays a
 * tinted effect, hides the body and finally pushes the halves apart. The body is deactivated, not
 * destroyed.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>Replaces a dead body by two flying halves.</summary>
public class CutPlayerInHalf : Behaviour
{
    public Prefab? upperHalfPrefab;
    public Prefab? lowerHalfPrefab;
    public Prefab? cutEffectPrefab;
    public Transform? hips;
    /// <summary>How hard the two halves fly apart.</summary>
    public FightTuning.CutPushes pushes = FightTuning.Cuts;
    private Player? _player;

    /// <summary>The halves of the last cut (for the camera and tests).</summary>
    public GameObject? upperHalf, lowerHalf;

    public override void Awake()
    {
        _player = GetComponent<Player>();
        hips ??= Transform.Find(Bones.HipsPath);
    }

    public void Cut()
    {
        // With the hips or either prefab missing nothing happens, and the body stays visible.
        if (hips == null || upperHalfPrefab == null || lowerHalfPrefab == null) return;
        var h = hips;
        var at = h.Position - h.Forward * 0.15f;
        var renderer = _player?.skinnedMesh ?? GetComponentInChildren<SkinnedMeshRenderer>(true);

        upperHalf = SpawnHalf(upperHalfPrefab, at, h, renderer);
        lowerHalf = SpawnHalf(lowerHalfPrefab, at, h, renderer);

        if (cutEffectPrefab != null)
        {
            var effect = cutEffectPrefab.Instantiate(h.Position, Quaternion.Identity);
            effect.Transform.LocalScale *= 2f;
            var material = renderer?.sharedMaterial;
            // Without a material that has the tint property, null is passed in place of a colour.
            Player.TintAndPlay(effect, material != null && material.HasProperty(Player.ColorTint) ? material.GetColor(Player.ColorTint) : null);
        }

        GameObject.SetActive(false);

        upperHalf.GetComponentInChildren<Rigidbody>(true)?.AddForce(pushes.UpperHalfPush);
        lowerHalf.GetComponentInChildren<Rigidbody>(true)?.AddForce(pushes.LowerHalfPush);
    }

    private GameObject SpawnHalf(Prefab template, Vector3 at, Transform h, SkinnedMeshRenderer? renderer)
    {
        var half = template.Instantiate(at, h.Rotation);
        half.Transform.LocalScale = Transform.LocalScale;
        // The root was spawned 0.15 behind the hips, so the half's own hip bone is moved back to
        // the exact hip pose.
        if (half.Transform.FindDeep(Bones.Hips) is { } halfHips)
            halfHips.SetPositionAndRotation(h.Position, h.Rotation);
        if (half.GetComponent<HalfBody>() is { } body && renderer != null)
        {
            // Mesh and materials must be set before UpdateMesh is called. ToArray gives each half
            // its own array, though the materials in it are still shared. With no renderer the
            // half keeps its prefab's look.
            body.mesh = renderer.sharedMesh;
            body.materials = renderer.materials.ToArray();
            body.UpdateMesh();
        }
        return half;
    }
}
