using Engine;
using Engine.Rendering;

/// <summary>One flying half of a dead fighter, skinned with the body's mesh.</summary>
public class HalfBody : Behaviour
{
    public List<string> limbsToRemove = new();
    public Mesh? mesh;
    public Material[] materials = Array.Empty<Material>();

    public void UpdateMesh()
    {
        var renderer = GetComponentInChildren<SkinnedMeshRenderer>(true);
        if (renderer == null) return;
        renderer.sharedMesh = mesh;
        renderer.materials = materials;
    }

    // Stripped as soon as the half exists: both halves start as whole overlapping skeletons.
    public override void Awake()
    {
        foreach (var name in limbsToRemove)
            if (Morvane.Utils.GetChildObject(GameObject, name) is { } limb) Player.StripLimb(limb.Transform);
    }
}
