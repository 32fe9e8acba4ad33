namespace VideoLibrary.Content.Models.Models;

/// <summary>The proportions and colours that make one character differ from the others.</summary>
internal sealed record CharacterLook
{
    public required string Name { get; init; }
    public required string Body { get; init; }
    public required string Accent { get; init; }
    public required string Iris { get; init; }

    // Legs and hips.
    public float HipHeight { get; init; }
    public float LegApart { get; init; }
    public float LegTop { get; init; }
    public float LegBottom { get; init; }
    public float FootLength { get; init; }
    public float FootRadius { get; init; }

    // Torso from just below the hips to the neck.
    public float TorsoBottom { get; init; }
    public float NeckHeight { get; init; }
    public float WaistRadius { get; init; }
    public float ChestRadius { get; init; }
    public float TorsoBulge { get; init; }
    public float TorsoDepth { get; init; } = 0.85f;

    // Head: an ellipsoid.
    public float HeadHeight { get; init; }
    public float HeadRadiusX { get; init; }
    public float HeadRadiusY { get; init; }
    public float HeadRadiusZ { get; init; }

    // Arms hang from the shoulders at an angle from straight down.
    public float ShoulderHeight { get; init; }
    public float ShoulderApart { get; init; }
    public float ArmLength { get; init; }
    public float ArmAngle { get; init; }
    public float ArmTop { get; init; }
    public float ArmBottom { get; init; }
    public float HandRadius { get; init; }

    // Face.
    public float EyeRadius { get; init; }
    public float EyeYaw { get; init; }
    public float EyePitch { get; init; }
    public float MouthPitch { get; init; } = -24;
    public float MouthWidth { get; init; }
    public bool Nose { get; init; }

    // Extras.
    public float EarLength { get; init; }
    public string? Crest { get; init; }
}
