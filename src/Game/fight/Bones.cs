/// <summary>What a bone is part of; decides which loose piece a cut leaves behind.</summary>
public enum ELimbKind
{
    none = 0,
    Torso = 1,
    Head = 2,
    Arm = 3,
    Hand = 4,
    Leg = 5,
}

/// <summary>
/// The fighter rig's one vocabulary: the bone names every body uses, the paths under a body's root, the sword anchors
/// under the hands, and the kind of limb each bone belongs to. <see cref="RigBuilder"/> builds bodies from it; the
/// fight finds bones with it.
/// </summary>
public static class Bones
{
    /// <summary>Every bone name starts with this.</summary>
    public const string Prefix = "mixamorig:";

    /// <summary>The bones' root object directly under a body's root.</summary>
    public const string Armature = "Armature";

    public const string Hips = Prefix + "Hips";
    public const string Spine = Prefix + "Spine";
    public const string Spine1 = Prefix + "Spine1";
    public const string Spine2 = Prefix + "Spine2";
    public const string Neck = Prefix + "Neck";
    public const string Head = Prefix + "Head";
    public const string LeftArm = Prefix + "LeftArm";
    public const string LeftForeArm = Prefix + "LeftForeArm";
    public const string RightArm = Prefix + "RightArm";
    public const string RightForeArm = Prefix + "RightForeArm";
    public const string LeftUpLeg = Prefix + "LeftUpLeg";
    public const string LeftLeg = Prefix + "LeftLeg";
    public const string RightUpLeg = Prefix + "RightUpLeg";
    public const string RightLeg = Prefix + "RightLeg";

    /// <summary>The hip bone's path under every fighter body's root.</summary>
    public const string HipsPath = Armature + "/" + Hips;

    public static string Side(bool left) => left ? "Left" : "Right";

    /// <summary>A bone's full name from its short one ("Hips" → "mixamorig:Hips").</summary>
    public static string Name(string shortName) => Prefix + shortName;

    /// <summary>A bone's short name from its full one ("mixamorig:Hips" → "Hips"); other names stay as they are.</summary>
    public static string ShortName(string name) => name.StartsWith(Prefix, StringComparison.Ordinal) ? name[Prefix.Length..] : name;

    /// <summary>The sword anchor's name under a hand.</summary>
    public static string SwordAnchor(bool leftHanded) => "Sword" + Side(leftHanded) + "Hand";

    /// <summary>The sword anchor's path under a body's root: hips, spine, chest, shoulder, arm, forearm, hand, anchor.</summary>
    public static string HandAnchorPath(bool leftHanded)
    {
        string side = Side(leftHanded);
        return string.Join("/", HipsPath, Spine, Spine1, Spine2, Name(side + "Shoulder"), Name(side + "Arm"),
            Name(side + "ForeArm"), Name(side + "Hand"), SwordAnchor(leftHanded));
    }

    private static readonly Dictionary<string, ELimbKind> Kinds = new()
    {
        [Hips] = ELimbKind.Torso,
        [Spine] = ELimbKind.Torso,
        [Spine1] = ELimbKind.Torso,
        [Spine2] = ELimbKind.Torso,
        [Name("LeftShoulder")] = ELimbKind.Torso,
        [Name("RightShoulder")] = ELimbKind.Torso,
        [Neck] = ELimbKind.Head,
        [Head] = ELimbKind.Head,
        [LeftArm] = ELimbKind.Arm,
        [LeftForeArm] = ELimbKind.Arm,
        [RightArm] = ELimbKind.Arm,
        [RightForeArm] = ELimbKind.Arm,
        [Name("LeftHand")] = ELimbKind.Hand,
        [Name("RightHand")] = ELimbKind.Hand,
        [LeftUpLeg] = ELimbKind.Leg,
        [LeftLeg] = ELimbKind.Leg,
        [Name("LeftFoot")] = ELimbKind.Leg,
        [RightUpLeg] = ELimbKind.Leg,
        [RightLeg] = ELimbKind.Leg,
        [Name("RightFoot")] = ELimbKind.Leg,
    };

    /// <summary>The limb a bone belongs to; <see cref="ELimbKind.none"/> for a name the rig does not use.</summary>
    public static ELimbKind KindOf(string boneName) => Kinds.TryGetValue(boneName, out var kind) ? kind : ELimbKind.none;
}
