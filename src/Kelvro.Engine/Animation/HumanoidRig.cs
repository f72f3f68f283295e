namespace Kelvro.Engine.Animation;

/// <summary>Which model node plays each <see cref="HumanBone"/>, by node name.</summary>
public sealed class HumanoidRig
{
    private readonly IReadOnlyDictionary<HumanBone, string> _names;

    public HumanoidRig(IReadOnlyDictionary<HumanBone, string> names) => _names = names;

    /// <summary>The biped naming of the usual character rigs ("Bip001 Pelvis", "Bip001 L Thigh", …).</summary>
    public static HumanoidRig Biped { get; } = new(new Dictionary<HumanBone, string>
    {
        [HumanBone.Hips] = "Bip001 Pelvis",
        [HumanBone.Head] = "Bip001 Head",
        [HumanBone.LeftUpperLeg] = "Bip001 L Thigh",
        [HumanBone.LeftLowerLeg] = "Bip001 L Calf",
        [HumanBone.LeftFoot] = "Bip001 L Foot",
        [HumanBone.LeftToes] = "Bip001 L Toe0",
        [HumanBone.RightUpperLeg] = "Bip001 R Thigh",
        [HumanBone.RightLowerLeg] = "Bip001 R Calf",
        [HumanBone.RightFoot] = "Bip001 R Foot",
        [HumanBone.RightToes] = "Bip001 R Toe0",
    });

    public string? NodeName(HumanBone bone) => _names.TryGetValue(bone, out var name) ? name : null;
}
