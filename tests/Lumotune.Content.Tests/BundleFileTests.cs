/*
 * Checks that BundleFile accepts well-formed zip bundles and turns malformed ones into a
 * ContentException that names the offending entry or manifest field. The Zip helper builds
 * archives in memory, and Damage alters header bytes afterwards to produce states the archive
 * writer would not create. Path and manifest problems must surface when the bundle is opened.
 * Wrong checksums and sizes surface only when an entry is read, so those tests open the bundle
 * first and expect the failure later. Extraction tests use a temporary folder to see what reaches
 * the disk.
 */
using System.IO.Compression;
using System.Text;
using Lumotune.Content.Bundles;

namespace Lumotune.Content.Tests;

public sealed class BundleFileTests
{
    /// <summary>
    /// The smallest manifest the tests share. It names clip.mp4, so an archive using it needs that
    /// entry to open.
    /// </summary>
    private const string Manifest = """{"name": "b", "assets": [{"name": "clip_video", "kind": "text", "file": "clip.mp4"}]}""";

    /// <summary>
    /// The rows cover parent steps, absolute paths, backslashes, a drive letter, "." and empty
    /// segments, and a control character. Some would still resolve inside the archive but are
    /// refused all the same.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("a/../../evil.txt")]
    [InlineData("/etc/evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("a/./b.txt")]
    [InlineData("a//b.txt")]
    [InlineData("bell\u0007.txt")]
    public void A_bundle_with_an_entry_that_leaves_the_archive_is_rejected(string entryName)
    {
        var bytes = Zip(("manifest.json", Manifest), ("clip.mp4", "x"), (entryName, "payload"));

        var error = Assert.Throws<ContentException>(() => BundleFile.Open(new MemoryStream(bytes), "test.bundle"));

        // The manifest and the clip are valid, so the bad entry must be the one and only error.
        Assert.Equal(entryName, Assert.Single(error.Errors).Field);
    }

    [Theory]
    [InlineData("../clip.mp4")]
    [InlineData("/clip.mp4")]
    public void A_manifest_that_names_a_file_outside_the_archive_is_rejected(string file)
    {
        // The quoted text occurs once, as the file value, so the asset's name stays as it was and
        // only the path is wrong.
        var bytes = Zip(("manifest.json", Manifest.Replace("\"clip.mp4\"", $"\"{file}\"")), ("clip.mp4", "x"));

        var error = Assert.Throws<ContentException>(() => BundleFile.Open(new MemoryStream(bytes), "test.bundle"));

        Assert.Contains(error.Errors, e => e.Field == "assets[0].file");
    }

    [Theory]
    [InlineData("../outside.mp4")]
    [InlineData("sub/inside.mp4")]
    [InlineData("..")]
    public void Extraction_never_writes_outside_the_destination(string fileName)
    {
        using var temp = new TempFolder();
        using var bundle = BundleFile.Open(new MemoryStream(Zip(("manifest.json", Manifest), ("clip.mp4", "video bytes"))), "test.bundle");

        // The target must be a plain file name: "sub/inside.mp4" stays under the destination and
        // is still refused.
        Assert.Throws<ContentException>(() => bundle.ExtractEntry("clip.mp4", temp["videos"], fileName));

        // Not even the videos folder may remain after a refusal.
        Assert.Empty(Directory.GetFileSystemEntries(temp.Path));
    }

    [Fact]
    public void Extracts_a_video_and_reads_assets_by_name()
    {
        using var temp = new TempFolder();
        using var bundle = BundleFile.Open(new MemoryStream(Zip(("manifest.json", Manifest), ("clip.mp4", "video bytes"))), "test.bundle");

        var path = bundle.ExtractEntry("clip.mp4", temp["videos"], "clip_video.mp4");

        Assert.Equal(temp["videos/clip_video.mp4"], path);
        Assert.Equal("video bytes", File.ReadAllText(path));
        // Assets are looked up by manifest name, clip_video, and not by entry name. An unknown
        // name gives null where a bad path would throw.
        Assert.Equal("video bytes", Encoding.UTF8.GetString(bundle.ReadAssetFile("clip_video")!));
        Assert.Null(bundle.ReadAssetFile("missing_video"));
    }

    /// <summary>
    /// Fields are addressed by zero-based position, so of two assets named x the second is
    /// reported, as assets[1].name. The archive holds only clip.mp4 beside the manifest, which
    /// makes none.mp4 a missing file.
    /// </summary>
    [Theory]
    [InlineData("""{"name": "b", "assets": [{"name": "x", "kind": "sprite", "file": "clip.mp4"}]}""", "assets[0].kind")]
    [InlineData("""{"name": "b", "assets": [{"name": "x", "kind": "role", "atlas": "clip.mp4"}]}""", "assets[0].animation")]
    [InlineData("""{"name": "b", "assets": [{"name": "x", "kind": "text", "file": "none.mp4"}]}""", "assets[0].file")]
    [InlineData("""{"name": "b", "assets": [{"name": "bg", "kind": "background", "image": "clip.mp4", "video": "bg_video"}]}""", "assets[0].video")]
    [InlineData("""{"name": "b", "assets": [{"name": "x", "kind": "text", "file": "clip.mp4"}, {"name": "x", "kind": "text", "file": "clip.mp4"}]}""", "assets[1].name")]
    [InlineData("""{"name": "b/c", "assets": []}""", "name")]
    [InlineData("""{"assets": [{"name": "bg", "kind": "background", "layers": []}]}""", "assets[0].image")]
    [InlineData("""{"assets": [{"name": "bg", "kind": "background", "layers": ["clip.mp4", "../up.png"]}]}""", "assets[0].layers[1]")]
    public void Manifest_problems_name_the_field(string manifest, string field)
    {
        var bytes = Zip(("manifest.json", manifest), ("clip.mp4", "x"));

        var error = Assert.Throws<ContentException>(() => BundleFile.Open(new MemoryStream(bytes), "test.bundle"));

        // The error's file joins the bundle's label and the entry name with an exclamation mark.
        // Contains is used because a manifest may yield further errors.
        Assert.Contains(error.Errors, e => e.Field == field && e.File == "test.bundle!manifest.json");
    }

    [Fact]
    public void A_background_may_be_drawn_from_layers_alone()
    {
        var bytes = Zip(("manifest.json", """{"assets": [{"name": "bg", "kind": "background", "layers": ["far.png", "near.png"]}]}"""), ("far.png", "a"), ("near.png", "b"));

        using var bundle = BundleFile.Open(new MemoryStream(bytes), "test.bundle");

        Assert.Equal(["far.png", "near.png"], bundle.Manifest.Find("bg")!.Layers!);
    }

    [Fact]
    public void Not_a_zip_is_a_content_error()
    {
        var error = Assert.Throws<ContentException>(() => BundleFile.Open(new MemoryStream("hello"u8.ToArray()), "test.bundle"));

        Assert.Contains("not a zip", error.Message);
    }

    public static TheoryData<string, string> DamagedEntries => new()
    {
        { "CRC-32 does not match", "CRC-32" },
        // The archive reader stops inflating at the stated size; the bytes it keeps then fail the CRC-32.
        { "inflates past its stated size", "CRC-32" },
        { "states a size over the cap", "larger than" },
    };

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void An_entry_that_breaks_its_header_fails_on_read_naming_the_entry(string damage, string words)
    {
        // Opening must still succeed on the damaged bytes, since the headers are tested against
        // the data only on reading. The 4000 equal letters give the size-halving case a true
        // length to contradict.
        var bytes = Damage(Zip(("manifest.json", Manifest), ("clip.mp4", new string('v', 4000))), "clip.mp4", damage);
        using var bundle = BundleFile.Open(new MemoryStream(bytes), "test.bundle");

        var error = Assert.Throws<ContentException>(() => bundle.ReadEntry("clip.mp4"));

        Assert.Equal("clip.mp4", Assert.Single(error.Errors).Field);
        Assert.Contains(words, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_that_really_inflates_past_the_cap_is_stopped_at_the_cap()
    {
        // Deflated zeros: a quarter of a megabyte in the archive, past the cap once inflated. The header
        // tells the truth, so only counting while inflating can stop it before it fills memory.
        using var memory = new MemoryStream();
        // The archive must be disposed before the bytes are taken, because the central directory
        // is written on disposal.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            // A zip being created allows one open entry at a time, so the manifest stream is
            // closed before the clip is begun.
            using (var manifest = zip.CreateEntry("manifest.json").Open())
            {
                manifest.Write(Encoding.UTF8.GetBytes(Manifest));
            }

            using var clip = zip.CreateEntry("clip.mp4", CompressionLevel.Fastest).Open();
            var zeros = new byte[1 << 20];
            // The shift turns the cap into whole mebibytes, and "<=" writes one more than that, so
            // the total always passes the cap. A cap of 64 MiB, for example, would get 65 writes.
            for (var i = 0; i <= BundleFile.MaxInMemoryEntryBytes >> 20; i++)
            {
                clip.Write(zeros);
            }
        }

        using var bundle = BundleFile.Open(new MemoryStream(memory.ToArray()), "test.bundle");

        Assert.Contains("larger than", Assert.Throws<ContentException>(() => bundle.ReadEntry("clip.mp4")).Message, StringComparison.Ordinal);
        // Opening the entry as a stream must obey the same cap as reading it into memory.
        Assert.Contains("larger than", Assert.Throws<ContentException>(() => bundle.OpenEntry("clip.mp4")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_central_directory_that_disagrees_with_its_end_record_is_a_content_error()
    {
        // Found by the fuzzer: the entry count of the end record is read only when the entries are, after
        // the archive opened, and escaped as a bare InvalidDataException.
        var bytes = Zip(("manifest.json", Manifest), ("clip.mp4", "x"));
        // The end record closes the archive, so the search runs from the back. Its entry counts,
        // for this disk and in total, sit at offsets 8 and 10; both are set to 7 while two entries
        // exist.
        var end = bytes.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
        BitConverter.TryWriteBytes(bytes.AsSpan(end + 8), (ushort)7);
        BitConverter.TryWriteBytes(bytes.AsSpan(end + 10), (ushort)7);

        var error = Assert.Throws<ContentException>(() => BundleFile.Open(new MemoryStream(bytes), "test.bundle"));

        Assert.Contains("damaged zip", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Edits the local and central headers of one entry: its CRC-32, or its stated uncompressed size.</summary>
    internal static byte[] Damage(byte[] zip, string entryName, string damage)
    {
        // Works on a copy, so the caller's archive stays intact.
        var bytes = (byte[])zip.Clone();
        var name = Encoding.UTF8.GetBytes(entryName);
        // A central header has 46 fixed bytes, more than a local one, so this bound keeps the
        // fixed fields inside the array.
        for (var i = 0; i + 46 < bytes.Length; i++)
        {
            var signature = BitConverter.ToUInt32(bytes, i);
            // Offsets of the name, the CRC-32 and the uncompressed size within a local header and
            // a central header. Zeros mean that no header starts here.
            var (nameAt, crcAt, sizeAt) = signature switch
            {
                0x04034b50 => (30, 14, 22),
                0x02014b50 => (46, 16, 24),
                _ => (0, 0, 0),
            };
            // The name length sits at offset 26 in a local header and 28 in a central one.
            // Comparing length and bytes leaves other entries untouched.
            var nameLength = nameAt == 0 ? 0 : BitConverter.ToUInt16(bytes, i + (signature == 0x04034b50 ? 26 : 28));
            if (nameAt == 0 || nameLength != name.Length || !bytes.AsSpan(i + nameAt, nameLength).SequenceEqual(name))
            {
                continue;
            }

            // The scan goes on after a change, so both headers of the entry get the same damage
            // and agree with each other.
            switch (damage)
            {
                case "CRC-32 does not match":
                    // Exclusive-or with a non-zero value is certain to change the byte, whatever
                    // the checksum was.
                    bytes[i + crcAt] ^= 0x5A;
                    break;
                case "inflates past its stated size":
                    // Half the true size, so 4000 bytes are stated as 2000.
                    BitConverter.TryWriteBytes(bytes.AsSpan(i + sizeAt), BitConverter.ToUInt32(bytes, i + sizeAt) / 2);
                    break;
                default:
                    // One byte over the cap, the smallest size that must be refused. Any damage
                    // text not matched above ends up here.
                    BitConverter.TryWriteBytes(bytes.AsSpan(i + sizeAt), (uint)(BundleFile.MaxInMemoryEntryBytes + 1));
                    break;
            }
        }

        return bytes;
    }

    /// <summary>
    /// Entry names go in exactly as given, which is how paths such as "../evil.txt" get into an
    /// archive. Entries keep the order of the arguments.
    /// </summary>
    private static byte[] Zip(params (string Name, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, text) in entries)
            {
                using var stream = zip.CreateEntry(name).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return memory.ToArray();
    }
}
