using Lumotune.Engine.Rendering;
using Raylib_cs;
using EngineTexture = Lumotune.Engine.Rendering.Texture;

namespace Lumotune.Engine.Raylib.Rendering;

/// <summary>
/// GPU copies of engine textures: uploaded the first time a texture is drawn (or prepared), uploaded
/// again when its version changes (video frames), and freed once it has gone undrawn for a while,
/// unless it is resident (a play's stage art is, for the whole play, so switching back to a role
/// never uploads it again). A resident texture's CPU pixels are released once it is uploaded.
/// Block-compressed textures go up as they are (software Mesa keeps them compressed too), or expanded
/// when the driver cannot sample them.
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> entries = new();
    private readonly List<EngineTexture> expired = new();
    private readonly int idleFramesBeforeFree;
    private long frame;
    private bool blocksUnsupported;

    public TextureCache(int idleFramesBeforeFree = 600) => this.idleFramesBeforeFree = idleFramesBeforeFree;

    public int Count => entries.Count;

    /// <summary>The GPU copy, uploaded now if needed; false for a texture whose pixels were released and whose copy is gone.</summary>
    public bool TryGet(EngineTexture texture, out Texture2D gpu)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                fixed (byte* pixels = texture.Pixels)
                {
                    Raylib_cs.Raylib.UpdateTexture(entry.Gpu, pixels);
                }

                entry.Version = texture.Version;
            }

            entry.LastUsedFrame = frame;
            gpu = entry.Gpu;
            return true;
        }

        if (!texture.HasImage)
        {
            gpu = default;
            return false;
        }

        gpu = Upload(texture);
        entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsedFrame = frame };
        texture.ReleasePixels();
        return true;
    }

    /// <summary>Called once per drawn frame: frees textures that have not been drawn for the idle period.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 60 != 0)
        {
            return;
        }

        expired.Clear();
        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastUsedFrame > idleFramesBeforeFree && !texture.Resident)
            {
                expired.Add(texture);
            }
        }

        foreach (var texture in expired)
        {
            Raylib_cs.Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        }

        entries.Clear();
    }

    private Texture2D Upload(EngineTexture texture)
    {
        if (texture.Blocks is { } blocks)
        {
            if (!blocksUnsupported)
            {
                var compressed = Load(blocks, texture.Width, texture.Height, PixelFormat.CompressedDxt5Rgba);
                if (compressed.Id != 0)
                {
                    return compressed;
                }

                // A driver without S3TC (raylib warned once already): every later one is expanded here.
                blocksUnsupported = true;
            }

            return Load(Bc3.Decode(blocks, texture.Width, texture.Height), texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
        }

        // Later versions (video frames) are uploaded as they are: they are opaque and change every frame.
        var source = texture.EdgesBled ? texture.Pixels : AlphaBleed.Apply(texture.Pixels, texture.Width, texture.Height) ?? texture.Pixels;
        return Load(source, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8);
    }

    private static Texture2D Load(byte[] data, int width, int height, PixelFormat format)
    {
        fixed (byte* pixels = data)
        {
            var image = new Image
            {
                Data = pixels,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = format,
            };
            var gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            if (gpu.Id != 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
                Raylib_cs.Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            }

            return gpu;
        }
    }

    private sealed class Entry
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsedFrame;
    }
}
