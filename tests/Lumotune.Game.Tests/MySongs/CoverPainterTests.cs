/*
 * Checks that CoverPainter.Paint gives the same pixels for the same seed, clearly different ones
 * for another, and an image that survives PNG encoding. Both tests paint directly from a number,
 * so neither needs a store or a song file.
 */
using Lumotune.Engine.Rendering;
using Lumotune.Game.MySongs;

namespace Lumotune.Game.Tests.MySongs;

public sealed class CoverPainterTests
{
    [Fact]
    public void The_same_song_gets_the_same_cover_and_other_songs_other_ones()
    {
        var a = CoverPainter.Paint(0x1234_5678_9abc_def0, 128);
        Assert.Equal(a.Pixels, CoverPainter.Paint(0x1234_5678_9abc_def0, 128).Pixels);
        var b = CoverPainter.Paint(0x0fed_cba9_8765_4321, 128);
        // A channel counts only when it differs by more than 24 of 255, so a slight change of
        // shade does not pass. At 128 by 128 with four channels that means over 16,384 of 65,536.
        var differing = a.Pixels.Zip(b.Pixels).Count(p => Math.Abs(p.First - p.Second) > 24);
        Assert.True(differing > a.Pixels.Length / 4, $"only {differing} channels differ");
        Assert.All(Enumerable.Range(0, 128 * 128), i => Assert.Equal(255, a.Pixels[(i * 4) + 3]));
    }

    [Fact]
    public void A_painted_cover_round_trips_through_the_png_writer()
    {
        var cover = CoverPainter.Paint(42, 96);
        var png = ImageEncoder.EncodePng(cover);
        Assert.Equal(cover.Pixels, ImageDecoder.Decode(png).Pixels);
        // Naming a folder in this variable writes sample covers there to look at; otherwise the
        // test leaves no files.
        var dump = Environment.GetEnvironmentVariable("LUMOTUNE_COVER_DUMP");
        if (!string.IsNullOrEmpty(dump))
        {
            Directory.CreateDirectory(dump);
            foreach (var seed in new ulong[] { 1, 2, 3, 0xdeadbeef, 0x5eed5eed12345678 })
            {
                File.WriteAllBytes(Path.Combine(dump, $"cover-{seed:x}.png"), ImageEncoder.EncodePng(CoverPainter.Paint(seed)));
            }
        }
    }
}
