/*
 * Holds the fixed proportions and colours of four characters as immutable records, plus an array
 * that lists them. The numbers also steer motion: CharacterClips takes its arm offsets, hip sway
 * and bounce depth from ArmAngle, LegApart and HipHeight, so reshaping a character changes its
 * clips too.
 */
namespace VideoLibrary.Content.Models.Models;

/// <summary>The four characters: a tall one, a round one, a small one and a long-eared one.</summary>
internal static class Characters
{
    /// <summary>
    /// The heights depend on one another. In all four looks TorsoBottom lies a little below
    /// HipHeight, and HeadHeight minus HeadRadiusY comes out below NeckHeight (here 1.43 against
    /// 1.48), so move them together.
    /// </summary>
    public static readonly CharacterLook Tall = new()
    {
        Name = "Tall", Body = "#8f7fd6", Accent = "#d9d0f5", Iris = "#3d8fb8",
        HipHeight = 0.86f, LegApart = 0.1f, LegTop = 0.095f, LegBottom = 0.07f, FootLength = 0.24f, FootRadius = 0.075f,
        TorsoBottom = 0.76f, NeckHeight = 1.48f, WaistRadius = 0.17f, ChestRadius = 0.2f, TorsoBulge = 0.05f, TorsoDepth = 0.8f,
        HeadHeight = 1.72f, HeadRadiusX = 0.25f, HeadRadiusY = 0.29f, HeadRadiusZ = 0.25f,
        ShoulderHeight = 1.36f, ShoulderApart = 0.2f, ArmLength = 0.62f, ArmAngle = 24, ArmTop = 0.062f, ArmBottom = 0.048f, HandRadius = 0.065f,
        EyeRadius = 0.078f, EyeYaw = 21, EyePitch = 9, MouthPitch = -27, MouthWidth = 0.15f, Nose = true,
        Crest = "tuft",
    };

    /// <summary>
    /// Crest, Nose and EarLength are left at null, false and 0. Only the name and colours are
    /// required by the compiler; a forgotten measurement silently becomes 0 unless the record gives
    /// it a default.
    /// </summary>
    public static readonly CharacterLook Round = new()
    {
        Name = "Round", Body = "#f0a35e", Accent = "#fde3c2", Iris = "#5a7f3a",
        HipHeight = 0.3f, LegApart = 0.15f, LegTop = 0.095f, LegBottom = 0.085f, FootLength = 0.24f, FootRadius = 0.085f,
        TorsoBottom = 0.22f, NeckHeight = 0.82f, WaistRadius = 0.36f, ChestRadius = 0.3f, TorsoBulge = 0.12f, TorsoDepth = 0.9f,
        HeadHeight = 1.0f, HeadRadiusX = 0.33f, HeadRadiusY = 0.3f, HeadRadiusZ = 0.31f,
        ShoulderHeight = 0.72f, ShoulderApart = 0.34f, ArmLength = 0.34f, ArmAngle = 48, ArmTop = 0.08f, ArmBottom = 0.07f, HandRadius = 0.075f,
        EyeRadius = 0.092f, EyeYaw = 22, EyePitch = 10, MouthPitch = -22, MouthWidth = 0.2f,
    };

    /// <summary>
    /// The low HipHeight and LegApart also shrink the movement: the hips sway by 0.0175 units,
    /// against 0.025 for Tall.
    /// </summary>
    public static readonly CharacterLook Small = new()
    {
        Name = "Small", Body = "#74c79a", Accent = "#d8f2dd", Iris = "#7a4f2e",
        HipHeight = 0.2f, LegApart = 0.07f, LegTop = 0.05f, LegBottom = 0.045f, FootLength = 0.14f, FootRadius = 0.05f,
        TorsoBottom = 0.16f, NeckHeight = 0.46f, WaistRadius = 0.13f, ChestRadius = 0.11f, TorsoBulge = 0.03f, TorsoDepth = 0.9f,
        HeadHeight = 0.66f, HeadRadiusX = 0.25f, HeadRadiusY = 0.22f, HeadRadiusZ = 0.23f,
        ShoulderHeight = 0.4f, ShoulderApart = 0.1f, ArmLength = 0.2f, ArmAngle = 36, ArmTop = 0.042f, ArmBottom = 0.036f, HandRadius = 0.045f,
        EyeRadius = 0.084f, EyeYaw = 24, EyePitch = 4, MouthPitch = -26, MouthWidth = 0.12f,
        Crest = "leaf",
    };

    /// <summary>
    /// The one look that sets EarLength.
    /// </summary>
    public static readonly CharacterLook LongEared = new()
    {
        Name = "LongEared", Body = "#e893b4", Accent = "#fbd9e5", Iris = "#4a5fa8",
        HipHeight = 0.42f, LegApart = 0.09f, LegTop = 0.075f, LegBottom = 0.06f, FootLength = 0.24f, FootRadius = 0.065f,
        TorsoBottom = 0.34f, NeckHeight = 0.86f, WaistRadius = 0.19f, ChestRadius = 0.15f, TorsoBulge = 0.05f, TorsoDepth = 0.88f,
        HeadHeight = 1.07f, HeadRadiusX = 0.23f, HeadRadiusY = 0.22f, HeadRadiusZ = 0.22f,
        ShoulderHeight = 0.78f, ShoulderApart = 0.15f, ArmLength = 0.36f, ArmAngle = 30, ArmTop = 0.05f, ArmBottom = 0.042f, HandRadius = 0.052f,
        EyeRadius = 0.072f, EyeYaw = 24, EyePitch = 6, MouthPitch = -30, MouthWidth = 0.1f, Nose = true,
        EarLength = 0.5f,
    };

    /// <summary>
    /// Must stay below the four fields: static initialisers run in textual order, so placed above
    /// them it would be filled with nulls.
    /// </summary>
    public static readonly CharacterLook[] All = [Tall, Round, Small, LongEared];
}
