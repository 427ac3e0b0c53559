/*
 * Checks that BundleArchive opens a zip with a manifest, hands out its assets by name and kind,
 * and refuses archives that are damaged or break a naming rule. Most tests start from GoodEntries,
 * change one thing, pass the result to Write and open the file it made, so a failure points at
 * that one change. The files live in a temporary folder that belongs to the test instance and goes
 * away in Dispose. The last test needs no archive and checks AssetNames.ResolveInside alone.
 */
using System.IO.Compression;
using System.Text;
using Lumotune.Engine.Assets;

namespace Lumotune.Engine.Tests.Assets;

public sealed class BundleArchiveTests : IDisposable
{
    /// <summary>
    /// Covers the four kinds, a background with one image and one with layers, a name with spaces,
    /// and an unknown field that must be tolerated. The "video" of bg_tunnel names another asset in
    /// this list, not a file. The text around futureField is also where a later test splices in its
    /// bad asset, so the two must change together.
    /// </summary>
    private const string Manifest = """
        {
          "name": "stage_neon",
          "assets": [
            { "name": "bf_neon", "kind": "role", "animation": "roles/bf_neon.anim.json", "atlas": "roles/bf_neon.png" },
            { "name": "bg_city", "kind": "background", "image": "bg_city.png", "pixelsPerUnit": 100 },
            { "name": "bg_tunnel", "kind": "background", "layers": ["far.png", "near.png"], "video": "bg_tunnel_video" },
            { "name": "New Configuration Obj", "kind": "config", "file": "camera.json" },
            { "name": "bg_tunnel_video", "kind": "text", "file": "bg_tunnel.mp4", "futureField": 1 }
          ]
        }
        """;

    private readonly string folder = Directory.CreateTempSubdirectory("lumotune-bundle-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Returns a new dictionary on each call, so a test can add, replace or remove entries freely.
    /// The contents are short texts, not real images or video, so an assertion shows which entry
    /// was read. The manifest comes first, and the damaged archive test relies on its being written
    /// first.
    /// </summary>
    private static Dictionary<string, string> GoodEntries() => new()
    {
        ["manifest.json"] = Manifest,
        ["roles/bf_neon.anim.json"] = "{\"atlas\":\"bf_neon.png\"}",
        ["roles/bf_neon.png"] = "PNG-ATLAS",
        ["bg_city.png"] = "PNG-CITY",
        ["far.png"] = "PNG-FAR",
        ["near.png"] = "PNG-NEAR",
        ["camera.json"] = "{\"cameraOrthoSize\":[5,5,5]}",
        ["bg_tunnel.mp4"] = "MP4-BYTES",
    };

    /// <summary>
    /// Writes one zip into the test's folder. Create mode refuses a file that already exists, so a
    /// test that needs two bundles must give them different names.
    /// </summary>
    private string Write(Dictionary<string, string> entries, string name = "test.bundle")
    {
        var path = Path.Combine(folder, name);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (entry, text) in entries)
        {
            // The entry stream must be closed before the next entry is created, because a zip in
            // Create mode allows one open entry at a time.
            using var stream = zip.CreateEntry(entry).Open();
            stream.Write(Encoding.UTF8.GetBytes(text));
        }

        // The zip's directory is written when the archive is disposed, which happens as the method
        // returns, so the caller gets the path of a finished file.
        return path;
    }

    [Theory]
    [InlineData("the end record counts other entries than the directory holds")]
    [InlineData("an entry's local header is not one")]
    public void A_damaged_archive_is_a_bundle_error(string damage)
    {
        var path = Write(GoodEntries());
        var bytes = File.ReadAllBytes(path);
        if (damage.StartsWith("the end record", StringComparison.Ordinal))
        {
            // The end record starts with this signature and sits at the end of the file, hence the
            // search from the back. Its two-byte entry counts are at offsets 8 and 10. GoodEntries
            // makes 8 entries, so 99 cannot match the directory.
            var end = bytes.AsSpan().LastIndexOf("PK\u0005\u0006"u8);
            BitConverter.TryWriteBytes(bytes.AsSpan(end + 8), (ushort)99);
            BitConverter.TryWriteBytes(bytes.AsSpan(end + 10), (ushort)99);
        }
        else
        {
            // The first local header is the manifest's: spoil its signature.
            bytes[0] = (byte)'X';
        }

        File.WriteAllBytes(path, bytes);

        // Opening and reading are both inside the check, so the damage may surface at either step,
        // but it must surface as a BundleException and not as an exception of the zip library.
        Assert.Throws<BundleException>(() =>
        {
            using var bundle = BundleArchive.Open(path);
            bundle.GetConfig("New Configuration Obj");
        });
    }

    [Fact]
    public void Assets_are_listed_and_read_by_name_and_kind()
    {
        using var bundle = BundleArchive.Open(Write(GoodEntries()));

        Assert.Equal("stage_neon", bundle.Name);
        // Assets keep the order of the manifest.
        Assert.Equal(["bf_neon", "bg_city", "bg_tunnel", "New Configuration Obj", "bg_tunnel_video"], bundle.Assets.Select(a => a.Name));

        var role = bundle.GetRole("bf_neon");
        Assert.Equal("{\"atlas\":\"bf_neon.png\"}", Encoding.UTF8.GetString(role.AnimationJson));
        Assert.Equal("PNG-ATLAS", Encoding.UTF8.GetString(role.AtlasImage));

        var city = bundle.GetBackground("bg_city");
        Assert.Equal(100f, city.PixelsPerUnit);
        // A single "image" also arrives as a list, with one element.
        Assert.Equal("PNG-CITY", Encoding.UTF8.GetString(Assert.Single(city.Images)));

        var tunnel = bundle.GetBackground("bg_tunnel");
        // Layers must keep the manifest's order, far before near.
        Assert.Equal(["PNG-FAR", "PNG-NEAR"], tunnel.Images.Select(i => Encoding.UTF8.GetString(i)));
        Assert.Equal("bg_tunnel_video", tunnel.VideoAsset);

        Assert.Equal("{\"cameraOrthoSize\":[5,5,5]}", Encoding.UTF8.GetString(bundle.GetConfig("New Configuration Obj")));
        Assert.Equal("MP4-BYTES", Encoding.UTF8.GetString(bundle.GetText("bg_tunnel_video")));
        // The Try form answers null for an unknown name, where the Get form below throws.
        Assert.Null(bundle.TryGetText("bg_city_video"));
    }

    [Fact]
    public void Asking_for_a_missing_name_or_the_wrong_kind_is_a_clear_error()
    {
        using var bundle = BundleArchive.Open(Write(GoodEntries()));

        Assert.Throws<KeyNotFoundException>(() => bundle.GetRole("nobody"));
        // The name exists but belongs to a background. The message has to state the kind the asset
        // really has.
        var wrongKind = Assert.Throws<BundleException>(() => bundle.GetRole("bg_city"));
        Assert.Contains("Background", wrongKind.Message);
    }

    /// <summary>
    /// The cases cover parent steps, a rooted path, a backslash, drive prefixes, an empty segment
    /// and a control character. The manifest does not mention the added entry, so the check must
    /// cover the names in the archive and not only those the manifest uses.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("roles/../../evil.txt")]
    [InlineData("/etc/evil")]
    [InlineData("roles\\evil.png")]
    [InlineData("C:/evil.png")]
    [InlineData("c:evil.png")]
    [InlineData("roles//double.png")]
    [InlineData("bad\u0001name.png")]
    public void An_entry_name_that_could_escape_the_archive_refuses_the_whole_bundle(string entry)
    {
        var entries = GoodEntries();
        entries[entry] = "payload";

        var error = Assert.Throws<BundleException>(() => BundleArchive.Open(Write(entries)));

        Assert.Contains("unsafe", error.Message);
    }

    /// <summary>
    /// Each case is one extra asset with a single fault, and a fragment of the message it must
    /// cause. The name written as tab\\there reaches the JSON parser as an escape and becomes a
    /// real tab character. The bg_city case has another kind than the existing bg_city, so names
    /// must be unique across kinds.
    /// </summary>
    [Theory]
    [InlineData("{\"name\": \"../up\", \"kind\": \"text\", \"file\": \"camera.json\"}", "plain name")]
    [InlineData("{\"name\": \"a/b\", \"kind\": \"text\", \"file\": \"camera.json\"}", "plain name")]
    [InlineData("{\"name\": \"tab\\there\", \"kind\": \"text\", \"file\": \"camera.json\"}", "plain name")]
    [InlineData("{\"name\": \"x\", \"kind\": \"text\", \"file\": \"../camera.json\"}", "unsafe")]
    [InlineData("{\"name\": \"x\", \"kind\": \"text\", \"file\": \"missing.bin\"}", "does not hold")]
    [InlineData("{\"name\": \"x\", \"kind\": \"role\", \"animation\": \"camera.json\"}", "\"atlas\"")]
    [InlineData("{\"name\": \"x\", \"kind\": \"background\"}", "without an image")]
    [InlineData("{\"name\": \"x\", \"kind\": \"movie\", \"file\": \"camera.json\"}", "unknown kind")]
    [InlineData("{\"name\": \"bg_city\", \"kind\": \"text\", \"file\": \"camera.json\"}", "twice")]
    [InlineData("{\"name\": \"x\", \"kind\": \"background\", \"image\": \"far.png\", \"video\": \"../v\"}", "video")]
    public void A_manifest_asset_that_breaks_a_rule_is_refused_with_the_reason(string asset, string reason)
    {
        var entries = GoodEntries();
        // Puts the extra asset after the last one. If the manifest's text no longer held this
        // fragment, Replace would change nothing, the bundle would open and the cases would fail.
        entries["manifest.json"] = Manifest.Replace("\"futureField\": 1 }", "\"futureField\": 1 }, " + asset);

        var error = Assert.Throws<BundleException>(() => BundleArchive.Open(Write(entries)));

        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Whatever goes wrong, a file system error or a parse error included, callers have only
    /// BundleException to catch.
    /// </summary>
    [Theory]
    [InlineData("no manifest")]
    [InlineData("manifest not json")]
    [InlineData("not a zip")]
    [InlineData("missing file")]
    public void Broken_bundles_are_refused(string how)
    {
        var entries = GoodEntries();
        string path;
        switch (how)
        {
            case "no manifest":
                entries.Remove("manifest.json");
                path = Write(entries);
                break;
            case "manifest not json":
                entries["manifest.json"] = "{ nope";
                path = Write(entries);
                break;
            case "not a zip":
                path = Path.Combine(folder, "plain.bundle");
                File.WriteAllText(path, "just text");
                break;
            default:
                // Nothing is written here, so Open meets a path without a file.
                path = Path.Combine(folder, "absent.bundle");
                break;
        }

        Assert.Throws<BundleException>(() => BundleArchive.Open(path));
    }

    [Fact]
    public void A_text_asset_is_extracted_inside_the_folder_only()
    {
        using var bundle = BundleArchive.Open(Write(GoodEntries()));
        // Not created here: ExtractText has to make the folder.
        var videos = Path.Combine(folder, "bg_video");

        var path = bundle.ExtractText("bg_tunnel_video", videos, "bg_tunnel_video.mp4");

        Assert.Equal(Path.Combine(videos, "bg_tunnel_video.mp4"), path);
        Assert.Equal("MP4-BYTES", File.ReadAllText(path));
        // Exactly one file, so no temporary file may stay behind.
        Assert.Single(Directory.GetFiles(videos));

        // Only a plain file name is accepted. Even sub/out.mp4, which would stay inside the
        // folder, is refused.
        foreach (var bad in new[] { "../out.mp4", "sub/out.mp4", "..", "/tmp/out.mp4", "a\\b.mp4", "" })
        {
            Assert.Throws<BundleException>(() => bundle.ExtractText("bg_tunnel_video", videos, bad));
        }

        // The refused calls must leave no trace, neither in the target folder nor in its parent,
        // where ../out.mp4 would have landed.
        Assert.Single(Directory.GetFiles(videos));
        Assert.False(File.Exists(Path.Combine(folder, "out.mp4")));
    }

    /// <summary>
    /// Null means refused. The path ../x2/a.png leads to /data/x2/a.png, which begins with the text
    /// /data/x, so comparing prefixes without a separator would let it through. An absolute path
    /// and a dot segment are refused even where they would end up inside the root.
    /// </summary>
    [Theory]
    [InlineData("/data/x", "a.png", "/data/x/a.png")]
    [InlineData("/data/x/", "sub/a.png", "/data/x/sub/a.png")]
    [InlineData("/data/x", "../x2/a.png", null)]
    [InlineData("/data/x", "/data/x/a.png", null)]
    [InlineData("/data/x", "sub/../../a.png", null)]
    [InlineData("/data/x", "sub/./a.png", null)]
    public void Resolving_inside_a_folder_never_leaves_it(string root, string relative, string? expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return; // the expected paths are written for Unix
        }

        Assert.Equal(expected, AssetNames.ResolveInside(root, relative));
    }
}
