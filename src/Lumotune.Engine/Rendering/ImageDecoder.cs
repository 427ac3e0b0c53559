using StbImageSharp;

namespace Lumotune.Engine.Rendering;

/// <summary>The image could not be decoded (not a PNG/JPEG, truncated, or too large).</summary>
public sealed class ImageDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Decodes PNG and JPEG (and the other formats stb_image reads) into RGBA textures.</summary>
public static class ImageDecoder
{
    /// <summary>Larger images are refused rather than risking a huge allocation from a hostile header.</summary>
    public const int MaxDimension = 16_384;

    public static Texture Decode(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            throw new ImageDecodeException("The image is empty.");
        }

        try
        {
            var bytes = data.ToArray();
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false))
                ?? throw new ImageDecodeException("The data is not an image in a known format.");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxDimension || info.Height > MaxDimension)
            {
                throw new ImageDecodeException($"The image size {info.Width} x {info.Height} is out of range.");
            }

            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Texture(image.Width, image.Height, image.Data);
        }
        catch (ImageDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ImageDecodeException($"The image could not be decoded: {e.Message}", e);
        }
    }

    public static Texture DecodeFile(string path)
    {
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ImageDecodeException($"The image '{path}' could not be read: {e.Message}", e);
        }

        return Decode(data);
    }

    public static bool TryDecode(ReadOnlySpan<byte> data, out Texture? texture)
    {
        try
        {
            texture = Decode(data);
            return true;
        }
        catch (ImageDecodeException)
        {
            texture = null;
            return false;
        }
    }
}
