using System.Numerics;
using Lumotune.Content.Catalogue;
using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Game.WebCache;

namespace Lumotune.Game.Catalogue;

/// <summary>How a <see cref="NetImage"/> sizes its image against the reference box.</summary>
public enum SizingMode
{
    /// <summary>The image keeps the size it has.</summary>
    DoNothing = -1,

    /// <summary>The texture's own pixel size.</summary>
    Native = 0,

    /// <summary>The whole image fits inside the box.</summary>
    CapBiggest = 1,

    /// <summary>The image covers the whole box.</summary>
    CapSmallest = 2,
}

/// <summary>Where a <see cref="NetImage"/>'s reference box comes from.</summary>
public enum AspectReferenceMode
{
    /// <summary>The size of <see cref="NetImage.Container"/>.</summary>
    Container = 0,

    /// <summary><see cref="NetImage.ReferenceSize"/>.</summary>
    Manually = 1,
}

/// <summary>
/// An image that shows a remote cover (through the web cache) or a built-in texture, sized to a reference box.
/// </summary>
/// <remarks>
/// Use: set <see cref="Cacher"/>, <see cref="RawImage"/> (the renderer it drives) and the box, then call one
/// of the <c>Refresh</c> overloads (or <see cref="SetUrl"/>) whenever the row it sits in shows another stage.
/// It holds at most one remote load: each refresh cancels the previous one and releases its hold, and an
/// answer is shown only while it belongs to the latest refresh. While an image of another URL loads, the one
/// on screen is hidden, so a recycled row never shows an earlier row's image, however quickly it is re-pointed.
/// The same URL again keeps its image visible unless <see cref="HideOnRefresh"/>. Loads answered from memory
/// show inside the call.
/// </remarks>
public sealed class NetImage : Component
{
    /// <summary>Seconds a remote load may take.</summary>
    public const int LoadTimeoutSeconds = 50;

    private Texture2DRequest? request;
    private string? shownUrl;

    /// <summary>The dispatcher remote images load through.</summary>
    public WebCacher? Cacher { get; set; }

    public SizingMode SizingMode { get; set; } = SizingMode.CapBiggest;

    /// <summary>The renderer that shows the texture; its object is the one that is sized.</summary>
    public SpriteRenderer? RawImage { get; set; }

    /// <summary>Hide the image while a new remote image loads.</summary>
    public bool HideOnRefresh { get; set; }

    public AspectReferenceMode AspectReferenceMode { get; set; } = AspectReferenceMode.Container;

    /// <summary>The reference box in <see cref="AspectReferenceMode.Container"/> mode (its local size).</summary>
    public Transform? Container { get; set; }

    /// <summary>The reference box in <see cref="AspectReferenceMode.Manually"/> mode.</summary>
    public Vector2 ReferenceSize { get; set; }

    /// <summary>The URL of the latest remote refresh (null after a local one or an empty cover).</summary>
    public string? Url { get; private set; }

    /// <summary>The texture shown now, or null.</summary>
    public Texture? Texture => RawImage?.Texture;

    /// <summary>True while the latest remote refresh is still loading.</summary>
    public bool IsLoading => request is { IsLoading: true };

    /// <summary>Raised when an image is shown (local at once, remote when it arrives).</summary>
    public event Action<NetImage>? Shown;

    public void Refresh(TextureDescriptor? descriptor)
    {
        switch (descriptor)
        {
            case null:
                return;
            case { Kind: TextureDescriptor.DescriptorKind.Local, Tex: { } tex }:
                Refresh(tex);
                break;
            case { CoverModel: { } cover }:
                Refresh(cover);
                break;
        }
    }

    /// <summary>Shows a built-in texture at once; a remote load still under way is withdrawn so it cannot replace it later.</summary>
    public void Refresh(Texture texture)
    {
        ReleaseRequest();
        Url = null;
        Show(texture, null);
    }

    /// <summary>Loads and shows a cover's first URL; a cover without one leaves the image as it is.</summary>
    public void Refresh(CoverModel? coverModel) => SetUrl(coverModel?.URL());

    /// <summary>Loads and shows the image at <paramref name="url"/>; null or empty leaves the image as it is.</summary>
    public void SetUrl(string? url)
    {
        ReleaseRequest();
        var next = string.IsNullOrEmpty(url) ? null : url;
        if (next is null)
        {
            // No image named: what is shown stays (hidden when asked to hide on refresh).
            if (HideOnRefresh && RawImage is not null)
            {
                RawImage.Enabled = false;
            }

            return;
        }

        // An image of another URL (an earlier row's) is never left on screen while this one loads.
        if (RawImage is not null && (HideOnRefresh || !string.Equals(shownUrl, next, StringComparison.Ordinal)))
        {
            RawImage.Enabled = false;
        }

        Url = next;
        if (Cacher is null)
        {
            return;
        }

        var load = new Texture2DRequest(Cacher, Url, null, "GET", readable: false);
        request = load;
        load.SetCallback(OnLoaded);
        load.Load(true, true, LoadTimeoutSeconds, true);
    }

    /// <summary>Sizes the image for the shown texture, the mode and the reference box.</summary>
    public void AdjustSize()
    {
        if (RawImage?.Texture is not { } texture)
        {
            return;
        }

        var image = RawImage.Transform;
        var size = ComputeSize(SizingMode, texture.Width, texture.Height, ReferenceBox());
        if (size is not { } fitted)
        {
            return;
        }

        image.Size = fitted;
        if (SizingMode is SizingMode.CapBiggest or SizingMode.CapSmallest)
        {
            // Centred in the parent: the parent's centre, measured from its own pivot.
            image.Pivot = new Vector2(0.5f, 0.5f);
            var parent = image.Parent;
            var centre = parent is null ? Vector2.Zero : (new Vector2(0.5f, 0.5f) - parent.Pivot) * parent.Size;
            image.LocalPosition = new Vector3(centre, image.LocalPosition.Z);
        }
    }

    /// <summary>
    /// The image size for a <paramref name="width"/> x <paramref name="height"/> texture in <paramref name="box"/>:
    /// null for <see cref="SizingMode.DoNothing"/> (and for an empty texture or box in the Cap modes).
    /// </summary>
    public static Vector2? ComputeSize(SizingMode mode, float width, float height, Vector2 box)
    {
        if (mode == SizingMode.Native)
        {
            return new Vector2(width, height);
        }

        if (mode == SizingMode.DoNothing || width <= 0 || height <= 0 || box.X <= 0 || box.Y <= 0)
        {
            return null;
        }

        var textureAspect = height / width;
        var boxAspect = box.Y / box.X;
        var byHeight = mode == SizingMode.CapBiggest ? textureAspect > boxAspect : textureAspect < boxAspect;
        var scale = byHeight ? box.Y / height : box.X / width;
        return new Vector2(scale * width, scale * height);
    }

    protected override void OnDestroy() => ReleaseRequest();

    protected override void OnCloned(Component original)
    {
        // A copy starts with no load of its own; the template's belongs to the template.
        request = null;
        Url = null;
        shownUrl = null;
    }

    private Vector2 ReferenceBox() => AspectReferenceMode == AspectReferenceMode.Manually
        ? ReferenceSize
        : Container?.Size ?? Vector2.Zero;

    private void OnLoaded(Request loaded, bool success, long code, string error)
    {
        if (!success || !ReferenceEquals(loaded, request) || loaded.Data is not { } data)
        {
            return;
        }

        data.Ref();
        if (data.Data is Texture texture && RawImage is not null)
        {
            Show(texture, Url);
        }
    }

    private void Show(Texture texture, string? url)
    {
        if (RawImage is null)
        {
            return;
        }

        shownUrl = url;
        RawImage.Sprite = null;
        RawImage.Texture = texture;
        AdjustSize();
        RawImage.Enabled = true;
        Shown?.Invoke(this);
    }

    private void ReleaseRequest()
    {
        if (request is not { } earlier)
        {
            return;
        }

        request = null;
        earlier.Cancel();
        earlier.Data?.UnRef();
    }
}
