using StbImageSharp;

namespace Lumotune.Engine.Rendering;

/// <summary>The image could not be decoded (not a PNG/JPEG, truncated, or too large).</summary>
public sealed class ImageDecodeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Decodes PNG and JPEG (and the other formats stb_image reads) into RGBA textures. Common PNGs take a
/// faster road of our own (<see cref="PngDecoder"/>) with the same pixels.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Larger images are refused rather than risking a huge allocation from a hostile header.</summary>
    public const int MaxDimension = 16_384;

    public static Texture Decode(ReadOnlySpan<byte> data) => Decode(data.ToArray());

    /// <summary>The texture of <paramref name="bytes"/>, which the decoder only reads (no copy is made).</summary>
    public static Texture Decode(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0)
        {
            throw new ImageDecodeException("The image is empty.");
        }

        if (PngDecoder.TryDecode(bytes, MaxDimension) is { } png)
        {
            return png;
        }

        return DecodeWithStb(bytes);
    }

    /// <summary>Every format through stb_image alone (the reference the faster PNG road equals).</summary>
    public static Texture DecodeWithStb(byte[] bytes)
    {
        try
        {
            using var stream = new EndClampedStream(bytes);
            var info = ImageInfo.FromStream(stream)
                ?? throw new ImageDecodeException("The data is not an image in a known format.");
            if (info.Width <= 0 || info.Height <= 0 || info.Width > MaxDimension || info.Height > MaxDimension)
            {
                throw new ImageDecodeException($"The image size {info.Width} x {info.Height} is out of range.");
            }

            stream.Position = 0;
            var image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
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

    /// <summary>
    /// The bytes as stb_image reads them, never positioned past their end: a segment length that runs past
    /// the end of the data makes it skip there, and from past the end it never sees the end (it asks for
    /// the end exactly) and waits for the next marker for ever.
    /// </summary>
    private sealed class EndClampedStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override long Seek(long offset, SeekOrigin loc)
        {
            var target = loc switch
            {
                SeekOrigin.Begin => offset,
                SeekOrigin.Current => Position + offset,
                _ => Length + offset,
            };
            return base.Seek(Math.Clamp(target, 0, Length), SeekOrigin.Begin);
        }
    }
}
