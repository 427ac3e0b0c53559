/*
 * Runs SongFileScan.Of on the bytes of freshly encoded songs, some cut short or altered, and
 * checks the format, length and damage it reports. The theory builds each kind of file in a
 * temporary folder, and only a fault in the middle may count as damage.
 */
using Lumotune.Engine.Audio;
using Lumotune.Game.MySongs;

namespace Lumotune.Game.Tests.MySongs;

/// <summary>The header scan on real encodes: their length, and damage told apart from an end cut off or tags around the audio.</summary>
public sealed class SongFileScanTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-scan-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, bool> Files() => new()
    {
        { "vbr mp3", false },
        { "cbr mp3 with both tags", false },
        { "mp3 cut off", false },
        { "mp3 with noise in the middle", true },
        { "ogg", false },
        { "ogg cut off", false },
        { "ogg with one byte changed in the middle", true },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Tells_damage_in_the_middle_from_a_whole_or_cut_off_song(string kind, bool damaged)
    {
        var bytes = kind switch
        {
            "vbr mp3" => Encode(SongFiles.Mp3(folder, "v.mp3", 25, "-V", "2")),
            "cbr mp3 with both tags" => Encode(SongFiles.Mp3(folder, "t.mp3", 25, "--tt", "T", "--ta", "A", "--add-id3v2")),
            "mp3 cut off" => Encode(SongFiles.Mp3(folder, "c.mp3", 25))[..^777],
            "mp3 with noise in the middle" => Encode(SongFiles.Damage(SongFiles.Mp3(folder, "n.mp3", 25), "nd.mp3", 2000)),
            "ogg" => Encode(SongFiles.Ogg(folder, "o.ogg", 25)),
            "ogg cut off" => Encode(SongFiles.Ogg(folder, "oc.ogg", 25))[..^999],
            _ => Flip(Encode(SongFiles.Ogg(folder, "of.ogg", 25))),
        };
        var scan = SongFileScan.Of(bytes);
        Assert.Equal(kind.Contains("ogg", StringComparison.Ordinal) ? AudioFormat.Ogg : AudioFormat.Mpeg, scan.Format);
        Assert.Equal(damaged, scan.Damaged);
        // Only whole songs are held to a length, since a cut one has lost some of its audio. The
        // range leaves room for what encoding adds to the 25 seconds.
        if (!damaged && !kind.Contains("cut", StringComparison.Ordinal))
        {
            Assert.InRange(scan.Seconds!.Value, 24.9, 25.2);
        }
    }

    [Fact]
    public void Other_data_is_no_format_and_no_damage()
    {
        Assert.Equal(new SongFileScan(AudioFormat.Unknown, null, false), SongFileScan.Of("hello"u8));
        Assert.Equal(AudioFormat.Wav, SongFileScan.Of(File.ReadAllBytes(SongFiles.Wav(folder, "w.wav", 1))).Format);
        // The first two bytes are an MPEG audio sync, enough to name the format. No whole frame
        // follows, so the length is null, and that alone is not damage.
        Assert.Equal(new SongFileScan(AudioFormat.Mpeg, null, false), SongFileScan.Of([0xFF, 0xFB, 0x00, 0x00]));
    }

    private static byte[] Encode(string path) => File.ReadAllBytes(path);

    /// <summary>
    /// Changes the given array in place. XOR with a value other than zero is sure to alter the
    /// byte, and the checksum on each Ogg page lets a single altered byte be noticed.
    /// </summary>
    private static byte[] Flip(byte[] bytes)
    {
        bytes[bytes.Length / 2] ^= 0x5A;
        return bytes;
    }
}
