namespace Lumotune.DemoGen.Art;

/// <summary>Faces a role can pull.</summary>
internal enum Expression
{
    Neutral,
    Happy,
    Joy,
    Cool,
    Sad,
    Dizzy,
    Shock,
}

/// <summary>
/// One drawn frame of a role: where the hips are, how the body leans, the arms' angles and the face.
/// Arm angles are degrees from hanging straight down, positive towards the picture's right.
/// </summary>
internal sealed record RolePose
{
    public float HipDx { get; init; }
    public float Crouch { get; init; }
    public float Jump { get; init; }
    public float Tilt { get; init; }
    public float HeadTilt { get; init; }
    public float Stretch { get; init; } = 1f;
    public float LeftShoulder { get; init; } = -16;
    public float LeftElbow { get; init; } = 22;
    public float RightShoulder { get; init; } = 16;
    public float RightElbow { get; init; } = -22;
    public Expression Face { get; init; } = Expression.Happy;
    public float LookX { get; init; }
    public float LookY { get; init; }
    public bool Sparkle { get; init; }
    public bool Sweat { get; init; }
    public float FailTint { get; init; }
    /// <summary>How dark the rain cloud over a missing role's head is; 0 draws none.</summary>
    public float Gloom { get; init; }

    public RolePose Mirror() => this with
    {
        HipDx = -HipDx,
        Tilt = -Tilt,
        HeadTilt = -HeadTilt,
        LeftShoulder = -RightShoulder,
        LeftElbow = -RightElbow,
        RightShoulder = -LeftShoulder,
        RightElbow = -LeftElbow,
        LookX = -LookX,
    };
}

/// <summary>The animator states every role atlas carries, with the trigger that starts each.</summary>
internal static class RoleStates
{
    public static readonly (string State, string Trigger)[] All =
    [
        ("Idle", "Idle"), ("IdleLeft", "IdleLeft"), ("IdleRight", "IdleRight"),
        ("LeftSuccess", "leftSuccess"), ("DownSuccess", "downSuccess"), ("UpSuccess", "upSuccess"), ("RightSuccess", "rightSuccess"),
        ("LeftFail", "leftFail"), ("DownFail", "downFail"), ("UpFail", "upFail"), ("RightFail", "rightFail"),
    ];

    public static IReadOnlyList<RolePose> Frames(string state) => state switch
    {
        "Idle" => Idle(0),
        "IdleLeft" => Idle(-1),
        "IdleRight" => Idle(1),
        "LeftSuccess" => [LeftHit(0.4f, false), LeftHit(1.15f, true), LeftHit(1f, true)],
        "RightSuccess" => [LeftHit(0.4f, false).Mirror(), LeftHit(1.15f, true).Mirror(), LeftHit(1f, true).Mirror()],
        "DownSuccess" => [DownHit(0.4f, false), DownHit(1.1f, true), DownHit(1f, true)],
        "UpSuccess" => [UpHit(0.35f) with { Crouch = 14, Jump = 0, Face = Expression.Happy }, UpHit(1.1f) with { Jump = 22, Stretch = 1.07f, Sparkle = true }, UpHit(1f) with { Jump = 8, Sparkle = true }],
        "LeftFail" => [LeftMiss(0.5f, Expression.Shock), LeftMiss(1f, Expression.Shock), LeftMiss(0.85f, Expression.Sad)],
        "RightFail" => [LeftMiss(0.5f, Expression.Shock).Mirror(), LeftMiss(1f, Expression.Shock).Mirror(), LeftMiss(0.85f, Expression.Sad).Mirror()],
        "DownFail" => [DownMiss(0.5f, Expression.Shock), DownMiss(1f, Expression.Sad), DownMiss(0.95f, Expression.Sad)],
        "UpFail" => [UpMiss(0.5f, Expression.Shock), UpMiss(1f, Expression.Dizzy), UpMiss(0.85f, Expression.Dizzy)],
        _ => throw new ArgumentException($"unknown role state {state}", nameof(state)),
    };

    private static RolePose[] Idle(int side)
    {
        float[] bob = [0, 5, 9, 4];
        return bob.Select((b, i) => new RolePose
        {
            Crouch = b,
            Tilt = side * (2 + (b * 0.4f)),
            HeadTilt = side * (4 + (b * 0.5f)),
            HipDx = side * 3,
            Stretch = 1 - (b * 0.003f),
            LeftShoulder = -16 - (b * 0.6f),
            RightShoulder = 16 + (b * 0.6f),
            LookX = side * 0.5f,
            Face = i == 2 && side == 0 ? Expression.Neutral : Expression.Happy,
        }).ToArray();
    }

    // Hits are triumphs: off the floor, arms thrown high or flexed, a wide grin and sparkles.
    private static RolePose LeftHit(float t, bool sparkle) => new()
    {
        Jump = 18 * Math.Max(0, t - 0.4f) / 0.75f,
        Crouch = t < 0.5f ? 12 : 0,
        Tilt = -12 * t,
        HipDx = -10 * t,
        HeadTilt = -12 * t,
        LeftShoulder = -40 - (90 * t),
        LeftElbow = -20 * t,
        RightShoulder = 40 + (50 * t),
        RightElbow = 60 * t,
        LookX = -1,
        LookY = -0.4f,
        Face = t > 0.9f ? Expression.Joy : Expression.Happy,
        Sparkle = sparkle,
    };

    private static RolePose DownHit(float t, bool sparkle) => new()
    {
        // A "ta-da": knees bent, both arms flung out and down, hands open.
        Crouch = 20 * t,
        Stretch = 1 - (0.03f * t),
        LeftShoulder = -25 - (40 * t),
        LeftElbow = -12 * t,
        RightShoulder = 25 + (40 * t),
        RightElbow = 12 * t,
        Face = t > 0.9f ? Expression.Joy : Expression.Cool,
        Sparkle = sparkle,
    };

    private static RolePose UpHit(float t) => new()
    {
        // Both arms up in a wide V, clear of the head.
        LeftShoulder = -40 - (95 * t),
        LeftElbow = -15 * t,
        RightShoulder = 40 + (95 * t),
        RightElbow = 15 * t,
        LookY = -0.9f,
        Face = Expression.Joy,
    };

    // Misses are dismay: the colour drains, a rain cloud gathers, shoulders drop or hands go to the head.
    private static RolePose Missed(float t, Expression face) => new()
    {
        Face = face,
        Sweat = t > 0.6f,
        FailTint = 0.4f + (0.35f * t),
        Gloom = t,
    };

    private static RolePose LeftMiss(float t, Expression face) => Missed(t, face) with
    {
        // Recoils with both hands on the head.
        Tilt = 10 * t,
        HipDx = 8 * t,
        HeadTilt = 8 * t,
        Crouch = 8 * t,
        LeftShoulder = -20 - (110 * t),
        LeftElbow = -70 * t,
        RightShoulder = 20 + (110 * t),
        RightElbow = 70 * t,
        LookX = -0.6f,
        LookY = -0.2f,
    };

    private static RolePose DownMiss(float t, Expression face) => Missed(t, face) with
    {
        // Slumps: knees give, the head hangs, the arms dangle.
        Crouch = 22 * t,
        HeadTilt = 12 * t,
        Tilt = 4 * t,
        Stretch = 1 - (0.08f * t),
        LeftShoulder = -4,
        LeftElbow = 6,
        RightShoulder = 4,
        RightElbow = -6,
        LookY = 1,
    };

    private static RolePose UpMiss(float t, Expression face) => Missed(t, face) with
    {
        // Staggers back, arms flailing.
        Tilt = 12 * t,
        HeadTilt = -14 * t,
        HipDx = 10 * t,
        LeftShoulder = -60 - (60 * t),
        LeftElbow = 70 * t,
        RightShoulder = 70 + (40 * t),
        RightElbow = -90 * t,
        LookY = -0.5f,
    };
}
