using System.Numerics;
using Engine.Rendering;

/// <summary>How one kind of fighter is proportioned and dressed; the rig builder turns it into bones, physics and a
/// skinned mesh. Lengths in metres, masses in kilograms.</summary>
public sealed class RigShape
{
    public string name = "Fighter";
    public float thigh = 0.44f, shin = 0.42f, footHeight = 0.08f, footLength = 0.26f;
    public float hipHalfWidth = 0.1f;
    public float spine = 0.12f, spine1 = 0.14f, spine2 = 0.13f, chestTop = 0.2f, neck = 0.09f;
    public float headRadius = 0.13f;
    public float shoulderHalfWidth = 0.21f, upperArm = 0.28f, foreArm = 0.27f;
    public float armRadius = 0.05f, legRadius = 0.07f;
    /// <summary>Chest box: depth (along the facing), height, width.</summary>
    public Vector3 chest = new(0.24f, 0.3f, 0.36f);
    /// <summary>Belly box of the abdomen: depth, height, width.</summary>
    public Vector3 belly = new(0.2f, 0.24f, 0.3f);
    /// <summary>A round belly instead of the box, by its radius (0: none).</summary>
    public float bellyRadius;
    public float massScale = 1f;
    /// <summary>Tint of the body material.</summary>
    public Color tint = new(1f, 0.84f, 0.25f);
    /// <summary>Extra dress: "" plain, "Knight" helmet and pauldrons, "Samurai" topknot and shoulder plates,
    /// "Brute" horned helmet.</summary>
    public string style = "";

    public RigShape Clone() => (RigShape)MemberwiseClone();
}
