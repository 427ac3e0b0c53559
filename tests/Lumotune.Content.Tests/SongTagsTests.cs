/*
 * Checks that titles and artists are read from ID3 and Ogg tags, that damaged tags give an empty
 * result instead of an exception, and that the file name fills the gaps. Real encodes come from
 * external encoders through SongFiles, while the Id3v23 helper builds small tags byte by byte for
 * cases an encoder would not produce. Results are compared by value with an expected SongTags.
 */
using System.Text;
using Lumotune.Content.Media;
using Lumotune.Tests.Shared;

namespace Lumotune.Content.Tests;

public sealed class SongTagsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-tags-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string?, string?> Encodings() => new()
    {
        { "v2", "Über Nacht", "Jürgen & Co" },
        { "v1", "Plain Title", "Plain Artist" },
        { "ogg", "夜の街", "Ясна" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Reads_title_and_artist_from_real_encodes(string kind, string? title, string? artist)
    {
        // The "-only" flags make the encoder write one tag version, so the other cannot supply the
        // answer. The v2 case also covers UTF-16 text.
        var path = kind switch
        {
            "v2" => SongFiles.Mp3(folder, "a.mp3", 2, "--tt", title!, "--ta", artist!, "--id3v2-only", "--id3v2-utf16"),
            "v1" => SongFiles.Mp3(folder, "b.mp3", 2, "--tt", title!, "--ta", artist!, "--id3v1-only"),
            _ => SongFiles.Ogg(folder, "c.ogg", 2, "title=" + title, "artist=" + artist),
        };
        Assert.Equal(new SongTags(title, artist), SongTags.Read(File.ReadAllBytes(path)));
    }

    [Fact]
    public void Hand_made_frames_of_every_text_encoding_and_damaged_tags()
    {
        // The number in each frame is its encoding byte: 0 is Latin-1, 2 is big-endian UTF-16
        // without a byte order mark, and 3 is UTF-8.
        Assert.Equal(new SongTags("Latin é", "Utf8 ü"), SongTags.Read(Id3v23(("TIT2", 0, Encoding.Latin1.GetBytes("Latin é")), ("TPE1", 3, Encoding.UTF8.GetBytes("Utf8 ü")))));
        Assert.Equal(new SongTags("Big", null), SongTags.Read(Id3v23(("TIT2", 2, Encoding.BigEndianUnicode.GetBytes("Big")))));

        // A frame claiming more than the tag holds ends the reading; nothing throws.
        var cut = Id3v23(("TIT2", 0, "Cut"u8.ToArray()));
        // The tag header takes bytes 0 to 9 and the frame id 10 to 13, so byte 14 is the top byte
        // of the frame size. The size grows from 4 to 0x7F000004.
        cut[14] = 0x7F;
        Assert.Equal(SongTags.None, SongTags.Read(cut));
        // A bare header whose size field claims the largest possible tag, 268,435,455 bytes, with
        // nothing after it.
        Assert.Equal(SongTags.None, SongTags.Read("ID3\u0003\0\0\u007f\u007f\u007f\u007f"u8));
        Assert.Equal(SongTags.None, SongTags.Read("OggS"u8));
        Assert.Equal(SongTags.None, SongTags.Read([]));

        // An Ogg file whose headers are cut short or overwritten has no tags; nothing throws.
        var ogg = File.ReadAllBytes(SongFiles.Ogg(folder, "d.ogg", 2, "title=Lost"));
        Assert.Equal(SongTags.None, SongTags.Read(ogg.AsSpan(0, 120)));
        var noisy = ogg.ToArray();
        // Works on a copy and overwrites bytes 40 to 439, leaving the "OggS" mark at the start, so
        // the data still looks like Ogg. The seed keeps the noise the same on each run.
        new Random(3).NextBytes(noisy.AsSpan(40, 400));
        Assert.Equal(SongTags.None, SongTags.Read(noisy));

        // Control characters go and an endless title is cut.
        var endless = SongTags.Read(Id3v23(("TIT2", 0, Encoding.Latin1.GetBytes("A\u0007B " + new string('x', 500)))));
        // The frame holds 504 characters, and the result must be exactly the maximum length. The
        // bell character goes but the space stays, hence "AB x".
        Assert.Equal(SongTags.MaxLength, endless.Title!.Length);
        Assert.StartsWith("AB x", endless.Title, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each missing field is filled on its own: with the title tagged, "Band - Song.mp3" still
    /// supplies the artist. Without " - " the whole name becomes the title and the artist stays
    /// null.
    /// </summary>
    [Theory]
    [InlineData("/music/Nora Vale - Glass Harbour.mp3", null, null, "Glass Harbour", "Nora Vale")]
    [InlineData("/music/untitled track.ogg", null, null, "untitled track", null)]
    [InlineData("/music/Band - Song.mp3", "Tagged", null, "Tagged", "Band")]
    [InlineData("/music/x.mp3", "Tagged", "Tagger", "Tagged", "Tagger")]
    public void The_file_name_fills_what_the_tags_lack(string path, string? title, string? artist, string shownTitle, string? shownArtist) =>
        Assert.Equal(new SongTags(shownTitle, shownArtist), new SongTags(title, artist).OrFromFileName(path));

    /// <summary>
    /// Builds an ID3v2.3 tag from the given frames, with no audio after it.
    /// </summary>
    private static byte[] Id3v23(params (string Id, byte Encoding, byte[] Text)[] frames)
    {
        var body = new List<byte>();
        foreach (var (id, encoding, text) in frames)
        {
            body.AddRange(Encoding.ASCII.GetBytes(id));
            // The size counts the encoding byte as well as the text, but not the ten bytes of
            // frame header.
            var size = text.Length + 1;
            // Frame sizes in version 2.3 are plain big-endian numbers: 505 becomes 0, 0, 1, 249.
            // Two zero flag bytes follow, then the encoding.
            body.AddRange([(byte)(size >> 24), (byte)(size >> 16), (byte)(size >> 8), (byte)size, 0, 0, encoding]);
            body.AddRange(text);
        }

        var n = body.Count;
        // Unlike a frame size, the tag size stores seven bits per byte, with the top bit clear. A
        // body of 515 bytes is written as 0, 0, 4, 3, since 4 × 128 + 3 = 515.
        return [.. "ID3"u8.ToArray(), 3, 0, 0, (byte)((n >> 21) & 0x7F), (byte)((n >> 14) & 0x7F), (byte)((n >> 7) & 0x7F), (byte)(n & 0x7F), .. body];
    }
}
