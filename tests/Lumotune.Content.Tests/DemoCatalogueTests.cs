using System.Reflection;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Crypto;
using Lumotune.Content.Packing;

namespace Lumotune.Content.Tests;

/// <summary>The committed demo catalogue (content/demo) is what the game and the server ship with.</summary>
public sealed class DemoCatalogueTests
{
    private static readonly string DemoFolder = Path.Combine(
        typeof(DemoCatalogueTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepositoryRoot").Value!,
        "content", "demo");

    public DemoCatalogueTests()
    {
        Assert.True(File.Exists(Path.Combine(DemoFolder, CatalogueDocument.FileName)), $"{DemoFolder} has no catalogue.json: run the demo generator");
    }

    [Fact]
    public void The_demo_catalogue_passes_verify()
    {
        var report = CatalogueVerifier.Verify(DemoFolder);

        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Errors));
        Assert.True(report.StagesChecked >= 8, $"only {report.StagesChecked} stages");
    }

    [Fact]
    public void Every_demo_download_has_its_catalogue_md5_and_decrypts_to_its_content_name()
    {
        var catalogue = CatalogueDocument.Load(Path.Combine(DemoFolder, CatalogueDocument.FileName));
        var checkedFiles = 0;
        foreach (var stage in catalogue.EnumerateAllEntries().Select(e => e.Model!))
        {
            foreach (var location in new[] { stage.Beatmap!, stage.BeatmapData! })
            {
                var name = ContentUrls.FileNameOf(location.URLStr!)!;
                var path = Path.Combine(DemoFolder, ContentUrls.FilesFolder, name);
                var encrypted = File.ReadAllBytes(path);
                Assert.Equal(location.MD5, MD5Helper.GetMD5Hash(encrypted));
                Assert.Equal(ContentFileNames.DigestOf(name), MD5Helper.GetMD5Hash(DecryptorUtils.Decryptor(name, encrypted)));
                checkedFiles++;
            }

            if (stage.GameConfig?.CurrentAsset is { URLStr: { } bundleUrl } bundle)
            {
                Assert.Equal(bundle.MD5, MD5Helper.GetMD5HashFromFile(Path.Combine(DemoFolder, bundleUrl)));
            }
        }

        Assert.True(checkedFiles >= 16);
    }

    [Fact]
    public void The_demo_catalogue_stays_under_60_MB()
    {
        var bytes = new DirectoryInfo(DemoFolder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

        Assert.True(bytes < 60L * 1024 * 1024, $"content/demo holds {bytes} bytes");
    }
}
