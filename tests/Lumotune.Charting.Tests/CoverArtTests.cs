/*
 * Checks that painted covers are repeatable, differ by seed and survive PNG encoding. Pixels come
 * from CoverArt.Paint, seeds for titles from CoverArt.SeedOf, and nothing is shared between the
 * two tests. The second can also write sample covers to disk for a person to look at.
 */
using Lumotune.Engine.Rendering;

namespace Lumotune.Charting.Tests;

public sealed class CoverArtTests
{
    [Fact]
    public void The_same_song_gets_the_same_cover_and_other_songs_other_ones()
    {
        var a = CoverArt.Paint(0x1234_5678_9abc_def0, 128);
        Assert.Equal(a, CoverArt.Paint(0x1234_5678_9abc_def0, 128));
        var b = CoverArt.Paint(0x0fed_cba9_8765_4321, 128);
        // Bytes are widened to int before the subtraction, so it can't wrap. A channel counts from
        // a gap of 25, and more than a quarter must differ: over 16384 of 65536 at 128 by 128 with
        // four channels.
        var differing = a.Zip(b).Count(p => Math.Abs(p.First - p.Second) > 24);
        Assert.True(differing > a.Length / 4, $"only {differing} channels differ");
        Assert.All(Enumerable.Range(0, 128 * 128), i => Assert.Equal(255, a[(i * 4) + 3]));
        Assert.Equal(CoverArt.SeedOf("Neon Skyline"), CoverArt.SeedOf("Neon Skyline"));
        Assert.NotEqual(CoverArt.SeedOf("Neon Skyline"), CoverArt.SeedOf("Neon Skyline 2"));
    }

    [Fact]
    public void A_painted_cover_round_trips_through_the_png_writer()
    {
        var cover = new Texture(96, 96, CoverArt.Paint(42, 96));
        var png = ImageEncoder.EncodePng(cover);
        Assert.Equal(cover.Pixels, ImageDecoder.Decode(png).Pixels);
        // With the variable unset or empty the test writes no files; otherwise it names the
        // folder, and seeds appear in hex, as in cover-deadbeef.png.
        var dump = Environment.GetEnvironmentVariable("LUMOTUNE_COVER_DUMP");
        if (!string.IsNullOrEmpty(dump))
        {
            Directory.CreateDirectory(dump);
            foreach (var seed in new ulong[] { 1, 2, 3, 0xdeadbeef, 0x5eed5eed12345678 })
            {
                File.WriteAllBytes(Path.Combine(dump, $"cover-{seed:x}.png"), ImageEncoder.EncodePng(new Texture(CoverArt.Size, CoverArt.Size, CoverArt.Paint(seed))));
            }
        }
    }
}
