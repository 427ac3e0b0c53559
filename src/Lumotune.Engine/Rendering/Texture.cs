namespace Lumotune.Engine.Rendering;

/// <summary>
/// An image in CPU memory (RGBA8, row-major, top row first). Backends upload it on first use and
/// again whenever <see cref="Version"/> changes (video frames write into the same texture).
/// </summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"RGBA buffer of {rgba.Length} bytes does not fit {width} x {height}");
        }

        Id = Interlocked.Increment(ref nextId);
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Id { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Marks the pixels as changed so backends upload them again.</summary>
    public void Touch() => Version++;
}
