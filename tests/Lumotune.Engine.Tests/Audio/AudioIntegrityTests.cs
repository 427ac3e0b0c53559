/*
 * Runs AudioIntegrity over songs that SongFiles encodes into a temporary folder, and over a few
 * handmade bytes. The kind of a row selects how its bytes are made and spoiled, and its second
 * value says which damage the scan must report, with null for none. A missing end does not count
 * as damage, while a fault in the middle does.
 */
using Lumotune.Engine.Audio;
using Lumotune.Tests.Shared;

namespace Lumotune.Engine.Tests.Audio;

/// <summary>The header scan on real encodes: their length, and damage told apart from an end cut off or tags around the audio.</summary>
public sealed class AudioIntegrityTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-scan-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The second value is a fragment of the expected message, so the scan may add detail such as a
    /// position.
    /// </summary>
    public static TheoryData<string, string?> Files() => new()
    {
        { "vbr mp3", null },
        { "cbr mp3 with both tags", null },
        { "mp3 cut off", null },
        { "mp3 with noise in the middle", AudioIntegrity.MpegDamage },
        { "ogg", null },
        { "ogg cut off", null },
        { "ogg with one byte changed in the middle", "fails its checksum" },
        { "ogg with a page left out", "follows a page that is missing" },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Tells_damage_in_the_middle_from_a_whole_or_cut_off_song(string kind, string? damage)
    {
        // The row with one changed byte falls to the default arm, so a new kind without an arm of
        // its own would be tested as that one.
        var bytes = kind switch
        {
            "vbr mp3" => Encode(SongFiles.Mp3(folder, "v.mp3", 25, "-V", "2")),
            "cbr mp3 with both tags" => Encode(SongFiles.Mp3(folder, "t.mp3", 25, "--tt", "T", "--ta", "A", "--add-id3v2")),
            "mp3 cut off" => Encode(SongFiles.Mp3(folder, "c.mp3", 25))[..^777],
            "mp3 with noise in the middle" => Encode(SongFiles.Damage(SongFiles.Mp3(folder, "n.mp3", 25), "nd.mp3", 2000)),
            "ogg" => Encode(SongFiles.Ogg(folder, "o.ogg", 25)),
            "ogg cut off" => Encode(SongFiles.Ogg(folder, "oc.ogg", 25))[..^999],
            "ogg with a page left out" => LeaveOutMiddlePage(Encode(SongFiles.Ogg(folder, "ol.ogg", 25))),
            _ => Flip(Encode(SongFiles.Ogg(folder, "of.ogg", 25))),
        };
        var scan = AudioIntegrity.Scan(bytes);
        Assert.Equal(kind.Contains("ogg", StringComparison.Ordinal) ? AudioFormat.Ogg : AudioFormat.Mpeg, scan.Format);
        if (damage is null)
        {
            Assert.Null(scan.Damage);
        }
        else
        {
            Assert.Contains(damage, scan.Damage);
            // FindDamage must agree with the full scan.
            Assert.Equal(scan.Damage, AudioIntegrity.FindDamage(bytes));
        }

        // Length is checked only for whole files of 25 s, with some room for encoder padding; a
        // cut or damaged file has no fixed length to expect.
        if (damage is null && !kind.Contains("cut", StringComparison.Ordinal))
        {
            Assert.InRange(scan.Seconds!.Value, 24.9, 25.2);
        }
    }

    [Fact]
    public void Other_data_is_no_format_and_no_damage()
    {
        // Records compare by value, so this also checks that length and damage are both null.
        Assert.Equal(new AudioScan(AudioFormat.Unknown, null, null), AudioIntegrity.Scan("hello"u8));
        Assert.Equal(AudioFormat.Wav, AudioIntegrity.Scan(File.ReadAllBytes(SongFiles.Wav(folder, "w.wav", 1))).Format);
        // Four bytes that start like an MPEG frame are enough to name the format, but not to give
        // a length or report damage.
        Assert.Equal(new AudioScan(AudioFormat.Mpeg, null, null), AudioIntegrity.Scan([0xFF, 0xFB, 0x00, 0x00]));
    }

    private static byte[] Encode(string path) => File.ReadAllBytes(path);

    private static byte[] Flip(byte[] bytes)
    {
        // XOR with a value other than zero is certain to change the byte. The array is changed in
        // place.
        bytes[bytes.Length / 2] ^= 0x5A;
        return bytes;
    }

    /// <summary>The stream with one whole page from its middle taken out, every other page intact.</summary>
    private static byte[] LeaveOutMiddlePage(byte[] bytes)
    {
        var pages = new List<OggPages.Page>();
        // Walks from page to page by their lengths and stops at the first offset where At finds
        // none.
        for (var offset = 0; OggPages.At(bytes, offset) is { } page; offset += page.Length)
        {
            pages.Add(page);
        }

        // The pages that remain keep valid checksums, so only the gap in the sequence can give the
        // loss away.
        var gone = pages[pages.Count / 2];
        return [.. bytes.AsSpan(0, gone.Offset), .. bytes.AsSpan(gone.Offset + gone.Length)];
    }
}
