using SkiaSharp;

namespace Lumotune.DemoGen.Art;

/// <summary>Which of the three stage roles a look dresses.</summary>
internal enum RoleKind
{
    BoyFriend,
    GirlFriend,
    Boss,
}

/// <summary>What a role wears on its head.</summary>
internal enum Headwear
{
    Cap,
    Headphones,
    Bow,
    Horns,
    Visor,
    Mohawk,
    TopHat,
    SunHat,
    Beanie,
    Shades,
}

/// <summary>What a role wears on its body; each gives the silhouette its own outline.</summary>
internal enum Outfit
{
    /// <summary>A shirt with a stripe and a star badge.</summary>
    Tee,

    /// <summary>A short jacket with a high collar and glowing trims.</summary>
    Jacket,

    /// <summary>A sleeveless vest with studs on the shoulders.</summary>
    Vest,

    /// <summary>Bib overalls with straps and a pocket.</summary>
    Overalls,

    /// <summary>A baggy hoodie with a hood behind the neck and a front pocket.</summary>
    Hoodie,

    /// <summary>The girl-friend's dress with a flared skirt.</summary>
    Dress,

    /// <summary>A jacket over a shirt and tie.</summary>
    Suit,

    /// <summary>A long tail coat that flares below the hips.</summary>
    TailCoat,

    /// <summary>A suit under a cape that spreads behind the shoulders.</summary>
    Cape,
}

/// <summary>
/// The proportions of a role's body: torso, legs, head and arms in frame pixels. Every variant has its own,
/// so two looks of one role read apart by their outline alone, before any colour.
/// </summary>
internal sealed record BodyBuild(float TorsoHeight, float TorsoWidth, float LegLength, float HeadRadius, float UpperArm, float LowerArm, float LimbWidth, float Stance)
{
    public static readonly BodyBuild Average = new(76, 72, 78, 50, 34, 32, 17, 20);
}

/// <summary>One role variant's colours and costume.</summary>
internal sealed record RoleLook(
    string Name,
    RoleKind Kind,
    SKColor Skin,
    SKColor Hair,
    SKColor Top,
    SKColor Accent,
    SKColor Bottom,
    SKColor Shoes,
    SKColor Eyes,
    Headwear Headwear,
    SKColor HeadwearColor,
    float Scale = 1f)
{
    public BodyBuild Build { get; init; } = BodyBuild.Average;

    public Outfit Outfit { get; init; } = Outfit.Tee;

    public static readonly RoleLook Bf = new("bf", RoleKind.BoyFriend, new(0xFF, 0xD9, 0xB8), new(0x3F, 0xC8, 0xE8), new(0xF5, 0xF5, 0xFF), new(0xFF, 0x5A, 0x6E),
        new(0x3D, 0x5A, 0xD8), new(0xFF, 0x4D, 0x5E), new(0x2E, 0x7B, 0xFF), Headwear.Cap, new(0xFF, 0x4D, 0x5E));

    public static readonly RoleLook BfNeon = new("bf_neon", RoleKind.BoyFriend, new(0xFF, 0xD9, 0xB8), new(0xB4, 0x6B, 0xFF), new(0x2A, 0x2F, 0x5C), new(0x34, 0xF5, 0xD2),
        new(0x1E, 0x1E, 0x3A), new(0x34, 0xF5, 0xD2), new(0xFF, 0x4F, 0xD8), Headwear.Headphones, new(0x34, 0xF5, 0xD2))
    {
        // Tall and slim.
        Build = new(86, 58, 94, 46, 38, 36, 14, 16), Outfit = Outfit.Jacket,
    };

    public static readonly RoleLook BfRock = new("bf_rock", RoleKind.BoyFriend, new(0xFF, 0xD9, 0xB8), new(0xFF, 0xB3, 0x2E), new(0x33, 0x2B, 0x38), new(0xFF, 0xB3, 0x2E),
        new(0x4A, 0x3B, 0x5C), new(0x1F, 0x1A, 0x24), new(0x49, 0xA8, 0x4B), Headwear.Mohawk, new(0xFF, 0x6A, 0x2E))
    {
        // Short, stocky, wide-legged.
        Build = new(68, 90, 62, 52, 30, 28, 22, 30), Outfit = Outfit.Vest,
    };

    public static readonly RoleLook Gf = new("gf", RoleKind.GirlFriend, new(0xFF, 0xE0, 0xC8), new(0xC8, 0x3A, 0x4E), new(0xFF, 0x5E, 0x86), new(0xFF, 0xE0, 0x5E),
        new(0xFF, 0x5E, 0x86), new(0x7A, 0x2E, 0x6A), new(0x8A, 0x4B, 0xFF), Headwear.Bow, new(0xFF, 0xE0, 0x5E))
    {
        Build = new(70, 62, 78, 50, 34, 32, 16, 20), Outfit = Outfit.Dress,
    };

    public static readonly RoleLook Boss = new("boss", RoleKind.Boss, new(0xA7, 0x8B, 0xFA), new(0x4B, 0x2A, 0x8C), new(0x3B, 0x2E, 0x5A), new(0xFF, 0xD2, 0x4A),
        new(0x2A, 0x22, 0x40), new(0x1E, 0x16, 0x2E), new(0xFF, 0xD2, 0x4A), Headwear.Horns, new(0xFF, 0xF0, 0xD8), 1.12f)
    {
        Build = new(84, 98, 78, 54, 40, 36, 21, 26), Outfit = Outfit.Suit,
    };

    public static readonly RoleLook BossNeon = new("boss_neon", RoleKind.Boss, new(0x7E, 0xE0, 0xD0), new(0x1B, 0x5E, 0x7A), new(0x22, 0x1F, 0x3D), new(0xFF, 0x4F, 0xD8),
        new(0x16, 0x14, 0x2A), new(0xFF, 0x4F, 0xD8), new(0xFF, 0x4F, 0xD8), Headwear.Visor, new(0xFF, 0x4F, 0xD8), 1.0f)
    {
        // A long, narrow figure in a tail coat.
        Build = new(104, 74, 100, 46, 44, 42, 17, 18), Outfit = Outfit.TailCoat,
    };

    public static readonly RoleLook BossRock = new("boss_rock", RoleKind.Boss, new(0xFF, 0x8A, 0x6E), new(0x2A, 0x18, 0x20), new(0x26, 0x20, 0x2A), new(0xC0, 0xC8, 0xD8),
        new(0x3A, 0x2A, 0x30), new(0x12, 0x10, 0x14), new(0xFF, 0xF0, 0x5E), Headwear.Horns, new(0xD8, 0xD0, 0xC8), 1.05f)
    {
        // A hulk under a cape: the widest shoulders of the cast.
        Build = new(90, 128, 66, 56, 42, 38, 26, 34), Outfit = Outfit.Cape,
    };

    public static readonly RoleLook BfSun = new("bf_sun", RoleKind.BoyFriend, new(0xF2, 0xC0, 0x96), new(0x7A, 0x4A, 0x2A), new(0xFF, 0xE0, 0x8A), new(0x4A, 0x9A, 0xE8),
        new(0x4A, 0x9A, 0xE8), new(0xE8, 0x6A, 0x3A), new(0x3A, 0x8A, 0x3A), Headwear.SunHat, new(0xF0, 0xD0, 0x80))
    {
        // A small, round kid in overalls.
        Build = new(62, 84, 56, 56, 28, 26, 19, 24), Outfit = Outfit.Overalls,
    };

    public static readonly RoleLook BfClub = new("bf_club", RoleKind.BoyFriend, new(0xC8, 0x8E, 0x6A), new(0x1A, 0x1A, 0x22), new(0x8A, 0x5C, 0xF0), new(0xFF, 0xE0, 0x5E),
        new(0x2A, 0x2A, 0x3A), new(0xF5, 0xF5, 0xFF), new(0x5A, 0x3A, 0x1A), Headwear.Beanie, new(0xFF, 0xE0, 0x5E))
    {
        // Lanky, in a baggy hoodie.
        Build = new(88, 76, 96, 44, 40, 38, 16, 22), Outfit = Outfit.Hoodie,
    };

    public static readonly RoleLook BossSun = new("boss_sun", RoleKind.Boss, new(0xE8, 0xC8, 0xA0), new(0xF0, 0xF0, 0xF0), new(0x5A, 0x1A, 0x2A), new(0xFF, 0xC8, 0x3A),
        new(0x2A, 0x1A, 0x20), new(0x1A, 0x10, 0x14), new(0x3A, 0x2A, 0x8A), Headwear.TopHat, new(0x22, 0x18, 0x1E), 0.98f)
    {
        // The tall, thin showman: top hat and tail coat.
        Build = new(108, 66, 104, 44, 46, 44, 15, 16), Outfit = Outfit.TailCoat,
    };

    public static readonly RoleLook BossClub = new("boss_club", RoleKind.Boss, new(0x8A, 0x5A, 0x3A), new(0x14, 0x10, 0x12), new(0x1E, 0x1E, 0x24), new(0xE0, 0x3A, 0x5A),
        new(0x24, 0x24, 0x2C), new(0x10, 0x10, 0x12), new(0xE0, 0x3A, 0x5A), Headwear.Shades, new(0x10, 0x10, 0x14), 1.05f)
    {
        // The bouncer: a wall of a torso on short legs, a small head and dark glasses.
        Build = new(96, 132, 60, 46, 44, 40, 28, 34), Outfit = Outfit.Suit,
    };

    public static IReadOnlyList<RoleLook> All { get; } = [Bf, BfNeon, BfRock, BfSun, BfClub, Gf, Boss, BossNeon, BossRock, BossSun, BossClub];
}
