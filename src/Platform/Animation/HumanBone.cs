namespace Skyfling.Platform.Animation;

/// <summary>
/// The bones of a humanoid rig. A rig's bone objects carry these names ("Pelvis", "UpperArmLeft"...),
/// so one clip animates every character. The hierarchy is Pelvis → Chest → Head and arms, Pelvis →
/// legs; each limb goes upper → lower → hand or foot.
/// </summary>
public enum HumanBone
{
    Pelvis,
    Chest,
    Head,
    UpperArmLeft,
    LowerArmLeft,
    HandLeft,
    UpperArmRight,
    LowerArmRight,
    HandRight,
    UpperLegLeft,
    LowerLegLeft,
    FootLeft,
    UpperLegRight,
    LowerLegRight,
    FootRight,
}

/// <summary>The groups of bones that share one muscle force in a ragdoll.</summary>
public enum BodyPart { Head, Spine, RightArm, LeftArm, RightLeg, LeftLeg }

public static class HumanBones
{
    public const int Count = 15;

    private static readonly string[] Names = Enum.GetNames<HumanBone>();

    private static readonly HumanBone?[] Parents =
    [
        null,
        HumanBone.Pelvis,
        HumanBone.Chest,
        HumanBone.Chest, HumanBone.UpperArmLeft, HumanBone.LowerArmLeft,
        HumanBone.Chest, HumanBone.UpperArmRight, HumanBone.LowerArmRight,
        HumanBone.Pelvis, HumanBone.UpperLegLeft, HumanBone.LowerLegLeft,
        HumanBone.Pelvis, HumanBone.UpperLegRight, HumanBone.LowerLegRight,
    ];

    /// <summary>The object name a rig gives this bone.</summary>
    public static string NameOf(HumanBone bone) => Names[(int)bone];

    /// <summary>The bone this one hangs from in the rig, or null for the pelvis.</summary>
    public static HumanBone? ParentOf(HumanBone bone) => Parents[(int)bone];

    /// <summary>Which muscle group moves this bone (the pelvis counts as spine).</summary>
    public static BodyPart PartOf(HumanBone bone) => bone switch
    {
        HumanBone.Head => BodyPart.Head,
        HumanBone.Pelvis or HumanBone.Chest => BodyPart.Spine,
        HumanBone.UpperArmLeft or HumanBone.LowerArmLeft or HumanBone.HandLeft => BodyPart.LeftArm,
        HumanBone.UpperArmRight or HumanBone.LowerArmRight or HumanBone.HandRight => BodyPart.RightArm,
        HumanBone.UpperLegLeft or HumanBone.LowerLegLeft or HumanBone.FootLeft => BodyPart.LeftLeg,
        _ => BodyPart.RightLeg,
    };
}
