using System.IO.Compression;
using System.Text;
using Lumotune.Content.Bundles;

namespace Lumotune.Content.Tests;

public sealed class BundleFileTests
{
    private const string Manifest = """{"name": "b", "assets": [{"name": "clip_video", "kind": "text", "file": "clip.mp4"}]}""";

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

        Assert.Equal(entryName, Assert.Single(error.Errors).Field);
    }

    [Theory]
    [InlineData("../clip.mp4")]
    [InlineData("/clip.mp4")]
    public void A_manifest_that_names_a_file_outside_the_archive_is_rejected(string file)
    {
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

        Assert.Throws<ContentException>(() => bundle.ExtractEntry("clip.mp4", temp["videos"], fileName));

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
        Assert.Equal("video bytes", Encoding.UTF8.GetString(bundle.ReadAssetFile("clip_video")!));
        Assert.Null(bundle.ReadAssetFile("missing_video"));
    }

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
