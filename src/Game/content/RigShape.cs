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
    /// <summary>Colours baked into the mesh in place of grey shades (the body's tint is then white); none keeps the
    /// shades that the tint colours.</summary>
    public SkinColours? colours;

    public RigShape Clone() => (RigShape)MemberwiseClone();
}

/// <summary>A skin's colour scheme, one colour per part of the body's dress; trims colour the style's extra pieces.</summary>
public sealed record SkinColours(Color Shirt, Color Sleeve, Color Pants, Color Boot, Color Glove, Color Band, Color Belt, Color Skin, Color Trim)
{
    /// <summary>The colour of a part drawn in <paramref name="shade"/> by the plain body.</summary>
    public Color Paint(float shade) => shade switch
    {
        1f => Shirt,
        0.9f => Sleeve,
        0.62f => Pants,
        0.3f => Boot,
        0.55f => Glove,
        0.12f => Band,
        0.22f => Belt,
        0.97f => Skin,
        _ => new Color(Trim.r * (0.5f + shade * 0.5f), Trim.g * (0.5f + shade * 0.5f), Trim.b * (0.5f + shade * 0.5f), 1f),
    };
}
