using StbImageSharp;

namespace Lumotune.Content.Media;

/// <summary>Decodes a PNG or JPEG image fully, so an image that would fail in the game fails at packing.</summary>
public static class ImageProbe
{
    public static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    /// <summary>Larger images are refused: a texture this big is a mistake, not a cover.</summary>
    public const int MaxSide = 8192;

    public static (int Width, int Height, string? Error) Probe(ReadOnlySpan<byte> bytes, string extension)
    {
        var isPng = bytes.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var isJpeg = bytes.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);
        var wantPng = extension.Equals(".png", StringComparison.OrdinalIgnoreCase);
        if (wantPng ? !isPng : !isJpeg)
        {
            return (0, 0, $"does not decode: the bytes are not a {(wantPng ? "PNG" : "JPEG")} image");
        }

        try
        {
            var image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Width > MaxSide || image.Height > MaxSide)
            {
                return (0, 0, $"image size {image.Width} x {image.Height} is outside 1 to {MaxSide} pixels a side");
            }

            return (image.Width, image.Height, null);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return (0, 0, $"does not decode: {ex.Message}");
        }
    }
}
