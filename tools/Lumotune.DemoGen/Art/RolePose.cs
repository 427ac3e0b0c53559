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
        "LeftSuccess" => [LeftHit(0.55f, false), LeftHit(1.12f, true), LeftHit(1f, true)],
        "RightSuccess" => [LeftHit(0.55f, false).Mirror(), LeftHit(1.12f, true).Mirror(), LeftHit(1f, true).Mirror()],
        "DownSuccess" => [DownHit(0.5f, false), DownHit(1.1f, true), DownHit(1f, true)],
        "UpSuccess" =>
        [
            UpHit(0.5f) with { Crouch = 10, Jump = 0 },
            UpHit(1.1f) with { Jump = 16, Stretch = 1.06f, Sparkle = true },
            UpHit(1f) with { Jump = 5, Sparkle = true },
        ],
        "LeftFail" => [LeftMiss(0.5f, Expression.Shock), LeftMiss(1f, Expression.Dizzy), LeftMiss(0.8f, Expression.Sad)],
        "RightFail" => [LeftMiss(0.5f, Expression.Shock).Mirror(), LeftMiss(1f, Expression.Dizzy).Mirror(), LeftMiss(0.8f, Expression.Sad).Mirror()],
        "DownFail" => [DownMiss(0.5f, Expression.Shock), DownMiss(1f, Expression.Sad), DownMiss(0.9f, Expression.Sad)],
        "UpFail" => [UpMiss(0.5f, Expression.Shock), UpMiss(1f, Expression.Dizzy), UpMiss(0.8f, Expression.Sad)],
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

    private static RolePose LeftHit(float t, bool sparkle) => new()
    {
        Tilt = -13 * t,
        HipDx = -12 * t,
        HeadTilt = -10 * t,
        LeftShoulder = -18 - (76 * t),
        LeftElbow = -8 * t,
        RightShoulder = 38,
        RightElbow = -115,
        LookX = -1,
        Face = t > 0.9f ? Expression.Joy : Expression.Happy,
        Sparkle = sparkle,
    };

    private static RolePose DownHit(float t, bool sparkle) => new()
    {
        Crouch = 24 * t,
        Stretch = 1 - (0.04f * t),
        LeftShoulder = -20 - (22 * t),
        LeftElbow = 8,
        RightShoulder = 20 + (22 * t),
        RightElbow = -8,
        LookY = 0.8f,
        Face = Expression.Cool,
        Sparkle = sparkle,
    };

    private static RolePose UpHit(float t) => new()
    {
        LeftShoulder = -40 - (105 * t),
        LeftElbow = 10,
        RightShoulder = 40 + (118 * t),
        RightElbow = -6,
        LookY = -0.9f,
        Face = Expression.Joy,
    };

    // Every miss shares its look: the face it is given, sweat once it has sunk in, and a fail tint that deepens with it.
    private static RolePose Missed(float t, Expression face) => new()
    {
        Face = face,
        Sweat = t > 0.6f,
        FailTint = 0.35f + (0.3f * t),
    };

    private static RolePose LeftMiss(float t, Expression face) => Missed(t, face) with
    {
        Tilt = 9 * t,
        HipDx = 5 * t,
        HeadTilt = 12 * t,
        Crouch = 6 * t,
        LeftShoulder = -30 - (20 * t),
        LeftElbow = 50 * t,
        RightShoulder = 10,
        RightElbow = 5,
        LookX = -0.6f,
        LookY = 0.4f,
    };

    private static RolePose DownMiss(float t, Expression face) => Missed(t, face) with
    {
        Crouch = 18 * t,
        HeadTilt = 7 * t,
        Stretch = 1 - (0.05f * t),
        LeftShoulder = -6,
        LeftElbow = 4,
        RightShoulder = 6,
        RightElbow = -4,
        LookY = 1,
    };

    private static RolePose UpMiss(float t, Expression face) => Missed(t, face) with
    {
        Tilt = 8 * t,
        HeadTilt = -10 * t,
        Jump = 4 * t,
        LeftShoulder = -70 - (50 * t),
        LeftElbow = 60 * t,
        RightShoulder = 80 + (45 * t),
        RightElbow = -70 * t,
        LookY = -0.5f,
    };
}
