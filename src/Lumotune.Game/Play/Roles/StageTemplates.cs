using System.Numerics;
using Lumotune.Content.Media;
using Lumotune.Engine.Animation;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Video;

namespace Lumotune.Game.Play.Roles;

/// <summary>Builds the detached scene templates of a bundle's roles and backgrounds; the stage instantiates copies.</summary>
public static class StageTemplates
{
    /// <summary>Names that carry this mark keep their animated body on their first child.</summary>
    public const string UgokuMark = "_ugoku";

    /// <summary>A role: sprite renderer and animator from its definition and atlas image.</summary>
    public static SceneObject Role(string name, ReadOnlySpan<byte> animationJson, ReadOnlySpan<byte> atlasImage) =>
        Role(name, animationJson, DecodeImage(atlasImage));

    public static SceneObject Role(string name, ReadOnlySpan<byte> animationJson, Texture atlasImage)
    {
        var definition = AnimatorDefinition.Parse(animationJson);
        var atlas = definition.CreateAtlas(atlasImage);
        var root = new SceneObject(name);
        var body = name.Contains(UgokuMark, StringComparison.Ordinal) ? new SceneObject("Body", root) : root;
        body.AddComponent<SpriteRenderer>();
        body.AddComponent<Animator>().Setup(definition, atlas);
        return root;
    }

    /// <summary>
    /// A background: its images drawn back to front, all centred, under one "Scenery" object that the
    /// stage scales to fill the camera's view; with a video, a "Video" child over them at the same size
    /// that shows the video's frames once they arrive (the still image stays under it until then).
    /// </summary>
    public static SceneObject Background(string name, IReadOnlyList<Texture> images, float pixelsPerUnit, bool withVideo)
    {
        if (images.Count == 0)
        {
            throw new ArgumentException("a background needs at least one image", nameof(images));
        }

        var root = new SceneObject(name);
        var scenery = new SceneObject("Scenery", root);
        var natural = Vector2.Zero;
        for (var i = 0; i < images.Count; i++)
        {
            var sprite = Sprite.FromTexture(images[i], pixelsPerUnit, $"{name}_{i}");
            var layer = new SceneObject($"Layer{i}", scenery);
            layer.AddComponent<SpriteRenderer>().Sprite = sprite;
            layer.GetComponent<SpriteRenderer>()!.SortingOrder = StageLayout.BackgroundOrder + i;
            natural = Vector2.Max(natural, sprite.WorldSize);
        }

        var art = root.AddComponent<BackgroundArt>();
        art.NaturalSize = natural;
        art.Scenery = scenery;
        if (withVideo)
        {
            AddVideo(root);
        }

        return root;
    }

    /// <summary>
    /// Gives a background template its "Video" child, over its images at their size, unless it has one:
    /// the stage then plays a video there once the background's variant has a video file.
    /// </summary>
    public static void AddVideo(SceneObject background)
    {
        if (background.GetComponent<BackgroundArt>() is not { Scenery: { } scenery } art || scenery.Children.Any(c => c.Name == VideoChildName))
        {
            return;
        }

        var video = new SceneObject(VideoChildName, scenery);
        video.Transform.Size = art.NaturalSize;
        video.AddComponent<VideoPlayer>();
        video.AddComponent<SpriteRenderer>().SortingOrder = StageLayout.BackgroundOrder + scenery.Children.Count - 1;
        video.AddComponent<VideoTextureView>();
    }

    private const string VideoChildName = "Video";

    /// <summary>
    /// Decodes a bundle image no larger than the content format allows (8192 a side), read from its
    /// header first: a downloaded bundle must not make the game reserve gigabytes for one texture.
    /// </summary>
    public static Texture DecodeImage(ReadOnlySpan<byte> image)
    {
        var bytes = image.ToArray();
        var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
        if (info is { } header && (header.Width > ImageProbe.MaxSide || header.Height > ImageProbe.MaxSide))
        {
            throw new ImageDecodeException($"the image is {header.Width} x {header.Height}; stage images are at most {ImageProbe.MaxSide} a side");
        }

        return ImageDecoder.Decode(bytes);
    }
}

/// <summary>What the stage needs to fit a background to its camera: the art's size and the object that carries it.</summary>
public sealed class BackgroundArt : Component
{
    /// <summary>World size of the art at scale 1.</summary>
    public Vector2 NaturalSize { get; set; }

    public SceneObject? Scenery { get; set; }
}
