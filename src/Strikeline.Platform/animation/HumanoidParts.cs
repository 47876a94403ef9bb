namespace Strikeline.Platform.Animation;

/// <summary>Names of a jointed figure's parts; scripts and the ragdoll find the parts by them.</summary>
public static class HumanoidParts
{
    public const string Hips = "Hips";
    public const string Torso = "Torso";
    public const string Head = "Head";
    public const string UpperArmL = "UpperArm_L";
    public const string LowerArmL = "LowerArm_L";
    public const string UpperArmR = "UpperArm_R";
    public const string LowerArmR = "LowerArm_R";
    public const string UpperLegL = "UpperLeg_L";
    public const string LowerLegL = "LowerLeg_L";
    public const string UpperLegR = "UpperLeg_R";
    public const string LowerLegR = "LowerLeg_R";
    public const string Gun = "Gun";

    /// <summary>The empty object at the gun's muzzle, where shots and flashes start.</summary>
    public const string Muzzle = "Muzzle";

    /// <summary>Every part, parents before their children.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Hips, Torso, Head, UpperArmL, LowerArmL, UpperArmR, LowerArmR, UpperLegL, LowerLegL, UpperLegR, LowerLegR, Gun,
    ];

    // Indices into All, for the pose driver's arrays.
    internal const int HipsIndex = 0, TorsoIndex = 1, HeadIndex = 2, UpperArmLIndex = 3, LowerArmLIndex = 4,
        UpperArmRIndex = 5, LowerArmRIndex = 6, UpperLegLIndex = 7, LowerLegLIndex = 8, UpperLegRIndex = 9,
        LowerLegRIndex = 10, GunIndex = 11;
}
