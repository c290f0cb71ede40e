using Engine;
using Engine.Rendering;

/// <summary>One flying half of a dead fighter, skinned with the body's mesh.</summary>
public class HalfBody : Behaviour
{
    public List<string> limbsToRemove = new();
    public Mesh? mesh;
    public Material[] materials = Array.Empty<Material>();

    public void UpdateMesh() { }
}
