namespace Lumotune.Engine.Assets;

public enum BundleAssetKind
{
    /// <summary>A role template: animator definition JSON and its atlas image.</summary>
    Role,

    /// <summary>A still background image, or layers drawn back to front, optionally naming a video.</summary>
    Background,

    /// <summary>Camera presets JSON.</summary>
    Config,

    /// <summary>Raw bytes, such as the mp4 of a "&lt;name&gt;_video" asset.</summary>
    Text,
}

/// <summary>What the manifest says about one asset.</summary>
public sealed record BundleAssetInfo(
    string Name,
    BundleAssetKind Kind,
    IReadOnlyList<string> Entries,
    float? PixelsPerUnit,
    string? Video);

/// <summary>A role template's two files as bytes; the animation layer parses them.</summary>
public sealed record RoleTemplate(string Name, byte[] AnimationJson, byte[] AtlasImage, string AnimationEntry, string AtlasEntry);

/// <summary>A background's images (the single image, or its layers back to front) as bytes.</summary>
public sealed record BackgroundTemplate(string Name, IReadOnlyList<byte[]> Images, float? PixelsPerUnit, string? VideoAsset);
