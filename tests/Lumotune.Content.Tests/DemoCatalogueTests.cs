/*
 * Checks the demo content as it lies in the repository, reading the real catalogue, encrypted
 * files and charts without packing anything. Tests load the catalogue, walk its entries including
 * nested ones, and locate the files by the names in their urls. A file name has two uses: it is
 * handed to the decryptor, and it carries the digest of the decrypted content. Regenerated demo
 * content must therefore still meet the stage count, tier rules and size limit set here.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;
using Lumotune.Content.Crypto;
using Lumotune.Content.Packing;
using Lumotune.Tests.Shared;

namespace Lumotune.Content.Tests;

/// <summary>The committed demo catalogue (content/demo) is what the game and the server ship with.</summary>
public sealed class DemoCatalogueTests
{
    private static readonly string DemoFolder = Path.Combine(
        RepositoryRoot.Path,
        "content", "demo");

    /// <summary>
    /// xUnit builds a new instance for each test, so a missing catalogue fails every test here with
    /// this hint instead of a file error.
    /// </summary>
    public DemoCatalogueTests()
    {
        Assert.True(File.Exists(Path.Combine(DemoFolder, CatalogueDocument.FileName)), $"{DemoFolder} has no catalogue.json: run the demo generator");
    }

    [Fact]
    public void The_demo_catalogue_passes_verify()
    {
        var report = CatalogueVerifier.Verify(DemoFolder);

        Assert.True(report.Ok, string.Join(Environment.NewLine, report.Errors));
        // The lower bound keeps an almost empty catalogue from passing merely because it has
        // nothing wrong in it.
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
                // The catalogue md5 covers the encrypted bytes as downloaded, whereas the digest
                // in the name covers the decrypted bytes. Mixing up the two breaks both checks.
                Assert.Equal(location.MD5, MD5Helper.GetMD5Hash(encrypted));
                Assert.Equal(ContentFileNames.DigestOf(name), MD5Helper.GetMD5Hash(DecryptorUtils.Decryptor(name, encrypted)));
                checkedFiles++;
            }

            // The pattern skips a stage without a bundle url. Bundles are hashed as they are on
            // disk, with no decryption.
            if (stage.GameConfig?.CurrentAsset is { URLStr: { } bundleUrl } bundle)
            {
                Assert.Equal(bundle.MD5, MD5Helper.GetMD5HashFromFile(Path.Combine(DemoFolder, bundleUrl)));
            }
        }

        // Two files for each of at least eight stages, so the loop cannot pass by finding nothing.
        Assert.True(checkedFiles >= 16);
    }

    [Fact]
    public void The_demo_catalogue_has_twelve_stages_over_every_tier_and_play_type()
    {
        var stages = CatalogueDocument.Load(Path.Combine(DemoFolder, CatalogueDocument.FileName)).EnumerateAllEntries().Select(e => e.Model!).ToList();

        Assert.Equal(12, stages.Count);
        // The expected side comes from the enum itself, so adding a difficulty makes this fail
        // until a demo stage uses it.
        Assert.Equal(Enum.GetValues<StageDifficulty>().Order(), stages.Select(s => s.Difficulty).Distinct().Order());
        Assert.Equal([PlayType.Normal, PlayType.Bf, PlayType.Boss], stages.Select(s => s.GetPlayType()).Distinct().Order());
        Assert.All(stages, s => Assert.False(string.IsNullOrEmpty(s.GameConfig?.CurrentAsset?.URLStr), $"{s.Sid} has no bundle"));
    }

    /// <summary>
    /// What a player meets in each tier, read from the charts as shipped: how many keys may be down at once,
    /// chords only from Hard up, taps under a held lane only from Expert up, holds of more than one length,
    /// and never a note on a lane that a hold still keeps.
    /// </summary>
    [Fact]
    public void Every_demo_chart_keeps_to_its_tier()
    {
        foreach (var stage in CatalogueDocument.Load(Path.Combine(DemoFolder, CatalogueDocument.FileName)).EnumerateAllEntries().Select(e => e.Model!))
        {
            var name = ContentUrls.FileNameOf(stage.Beatmap!.URLStr!)!;
            var chart = ChartDocument.Parse(DecryptorUtils.Decryptor(name, File.ReadAllBytes(Path.Combine(DemoFolder, ContentUrls.FilesFolder, name))), name);
            var actions = chart.Actions!;
            // Easy and Normal allow one key, Insane three, and the tiers between them two.
            var maxKeys = stage.Difficulty switch { StageDifficulty.Easy or StageDifficulty.Normal => 1, StageDifficulty.Insane => 3, _ => 2 };
            var holds = actions.Where(a => a.IsHold).ToList();
            // For each note, counts the notes starting at the same time, itself included, plus
            // earlier holds not yet over. Two taps at 1000 under a hold from 600 lasting 500 give
            // 2 + 1 = 3. The strict h.Ts < a.Ts keeps a hold that starts with the note from being
            // counted twice, and a hold ending exactly at the note still counts as down.
            var downAtOnce = actions.Max(a => actions.Count(b => b.Ts == a.Ts) + holds.Count(h => h.Ts < a.Ts && a.Ts <= h.Ts + h.Duration));
            var chords = actions.GroupBy(a => a.Ts).Count(g => g.Count() > 1);
            // Here the end is exclusive: a note at the very moment a hold ends is not under it,
            // although it does count towards the keys down above.
            var underHolds = actions.Count(a => holds.Any(h => h != a && h.Ts < a.Ts && a.Ts < h.Ts + h.Duration));

            Assert.True(downAtOnce <= maxKeys, $"{stage.Sid}: {downAtOnce} keys down at once in {stage.Difficulty}");
            // Chords are required from Hard up, not just permitted, and the comparison relies on
            // the enum values rising with difficulty.
            Assert.True(stage.Difficulty >= StageDifficulty.Hard ? chords > 0 : chords == 0, $"{stage.Sid}: {chords} chords in {stage.Difficulty}");
            Assert.True(stage.Difficulty >= StageDifficulty.Expert ? underHolds > 0 : underHolds == 0, $"{stage.Sid}: {underHolds} taps under holds in {stage.Difficulty}");
            // A chart with no holds fails as well, since at least two different durations are
            // needed.
            Assert.True(holds.Select(h => h.Duration).Distinct().Count() > 1, $"{stage.Sid}: every hold is {holds.FirstOrDefault()?.Duration} ms");
            // Both ends are inclusive. A hold on lane 2 from 1000 lasting 500 bars other notes on
            // lane 2 from 1000 up to and including 1500.
            Assert.DoesNotContain(actions, a => holds.Any(h => h != a && h.Key == a.Key && h.Ts <= a.Ts && a.Ts <= h.Ts + h.Duration));
        }
    }

    [Fact]
    public void The_demo_catalogue_stays_under_60_MB()
    {
        // Counts files in subfolders too. The limit is 62,914,560 bytes.
        var bytes = new DirectoryInfo(DemoFolder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

        Assert.True(bytes < 60L * 1024 * 1024, $"content/demo holds {bytes} bytes");
    }
}
