using System.Text.Json;
using System.Text.Json.Serialization;
using Lumotune.Content.Json;

namespace Lumotune.Content.Bundles;

/// <summary>"manifest.json" at the root of a .bundle: the bundle's name and every asset in it.</summary>
public sealed class BundleManifest
{
    public const string FileName = "manifest.json";

    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("assets")]
    public List<BundleAsset> Assets { get; set; } = [];

    public BundleAsset? Find(string assetName) => Assets.FirstOrDefault(a => a.Name == assetName);

    public void Save(string path) => File.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this, ContentJson.Options));
}

/// <summary>One named asset of a bundle; which file fields it uses depends on its kind.</summary>
public sealed class BundleAsset
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    /// <summary>One of <see cref="BundleAssetKinds"/>.</summary>
    [JsonPropertyName("kind")]
    public string? Kind { get; set; }

    /// <summary>Role: the animator definition entry.</summary>
    [JsonPropertyName("animation")]
    public string? Animation { get; set; }

    /// <summary>Role: the sprite atlas entry.</summary>
    [JsonPropertyName("atlas")]
    public string? Atlas { get; set; }

    /// <summary>Background: the still image entry.</summary>
    [JsonPropertyName("image")]
    public string? Image { get; set; }

    [JsonPropertyName("pixelsPerUnit")]
    public float? PixelsPerUnit { get; set; }

    /// <summary>Background: images drawn back to front.</summary>
    [JsonPropertyName("layers")]
    public List<string>? Layers { get; set; }

    /// <summary>Background: the name of the text asset that holds its video.</summary>
    [JsonPropertyName("video")]
    public string? Video { get; set; }

    /// <summary>Config and text: the entry with the asset's bytes.</summary>
    [JsonPropertyName("file")]
    public string? File { get; set; }

    /// <summary>Every archive entry this asset reads, in field order.</summary>
    public IEnumerable<(string Field, string Entry)> EntryReferences()
    {
        if (Animation is not null)
        {
            yield return ("animation", Animation);
        }

        if (Atlas is not null)
        {
            yield return ("atlas", Atlas);
        }

        if (Image is not null)
        {
            yield return ("image", Image);
        }

        for (var i = 0; i < (Layers?.Count ?? 0); i++)
        {
            yield return ($"layers[{i}]", Layers![i]);
        }

        if (File is not null)
        {
            yield return ("file", File);
        }
    }
}

public static class BundleAssetKinds
{
    public const string Role = "role";
    public const string Background = "background";
    public const string Config = "config";
    public const string Text = "text";

    /// <summary>The asset name under which the camera presets travel.</summary>
    public const string CameraConfigName = "New Configuration Obj";

    /// <summary>The suffix of the text asset that holds a background's video ("&lt;name&gt;_video").</summary>
    public const string VideoSuffix = "_video";

    public static bool IsKnown(string? kind) => kind is Role or Background or Config or Text;
}
