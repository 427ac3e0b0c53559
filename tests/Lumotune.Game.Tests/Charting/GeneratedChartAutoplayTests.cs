using Lumotune.Charting;
using Lumotune.Content.Catalogue;
using Lumotune.Content.Charts;
using Lumotune.Content.Crypto;
using Lumotune.Engine.Audio;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Tests.Foundation;
using Lumotune.Tests.Shared;

namespace Lumotune.Game.Tests.Charting;

/// <summary>
/// Every tier generated from every demo song, played through the real play scene on the headless host with
/// autoplay: a chart the autoplay cannot play all Perfect has notes a player cannot hit either (a lane struck
/// while it is held, a hold that overlaps its own lane). The songs are dealt to <see cref="Parts"/> classes,
/// since the cases of one class run one after another and all of them in a row took four minutes.
/// </summary>
public abstract class GeneratedChartAutoplayTests : IDisposable
{
    /// <summary>How many classes the songs are dealt to: one below for each.</summary>
    public const int Parts = 3;

    private const int SampleRate = 44100;

    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-generated-").FullName;

    public void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Every <see cref="Parts"/>th demo stage from the <paramref name="part"/>th, in catalogue order.</summary>
    public static TheoryData<string> Sids(int part)
    {
        var data = new TheoryData<string>();
        foreach (var (item, i) in Catalogue().EnumerateAllEntries().Select((item, i) => (item, i)))
        {
            if (i % Parts == part)
            {
                data.Add(item.Model!.Sid!);
            }
        }

        return data;
    }

    protected void AutoplayOfEveryGeneratedTierIsAllPerfect(string sid)
    {
        var stage = Catalogue().FindBySid(sid)!.Model!;
        var packed = Path.Combine(DemoFolder, stage.BeatmapData!.URLStr!);
        var songFile = Path.Combine(dir, "song.mp3");
        File.WriteAllBytes(songFile, StageFileCipher.Decrypt(Path.GetFileName(packed), File.ReadAllBytes(packed)));
        var clip = AudioDecoder.DecodeFile(songFile, SampleRate);
        var generated = SongCharter.Chart(SongSamples.Mix(clip.Data, clip.Channels, clip.Frequency));
        var cover = Path.Combine(dir, "cover.png");
        File.WriteAllBytes(cover, TestPng.Encode(2, 2, new byte[16]));

        foreach (var chart in generated.Charts)
        {
            var folder = Path.Combine(dir, chart.Difficulty.ToName()!);
            SongCharter.WriteStageSource(generated, new StageSourceRequest(songFile, stage.Title!, stage.Artist!, cover) { Sid = sid, Difficulty = chart.Difficulty }, folder);
            var report = Path.Combine(dir, chart.Difficulty.ToName() + ".report.json");
            var log = new StringWriter();
            Assert.True(ChartTestRunner.RunHeadless(new ChartTestRequest(folder, report, Autoplay: true), log, new StringWriter()) == 0, log.ToString());

            var summary = ChartTestRunner.ReadReport(report);
            var player = chart.Document.Actions!.Count(a => DifficultyMeasure.IsPlayerNote(a.HitType, generated.PlayType));
            Assert.True(summary.Miss + summary.Good + summary.Great == 0, $"{sid} {chart.Difficulty}: miss {summary.Miss}, good {summary.Good}, great {summary.Great}");
            Assert.Equal(player, summary.Perfect);
            Assert.True(summary.AllCombo, $"{sid} {chart.Difficulty}");
        }
    }

    private static string DemoFolder => Path.Combine(RepoFiles.Root, "content", "demo");

    private static CatalogueDocument Catalogue() => CatalogueDocument.Load(Path.Combine(DemoFolder, CatalogueDocument.FileName));
}

public sealed class GeneratedChartAutoplayTests0 : GeneratedChartAutoplayTests
{
    [Theory]
    [MemberData(nameof(Sids), 0)]
    public void Autoplay_of_every_generated_tier_is_all_perfect(string sid) => AutoplayOfEveryGeneratedTierIsAllPerfect(sid);
}

public sealed class GeneratedChartAutoplayTests1 : GeneratedChartAutoplayTests
{
    [Theory]
    [MemberData(nameof(Sids), 1)]
    public void Autoplay_of_every_generated_tier_is_all_perfect(string sid) => AutoplayOfEveryGeneratedTierIsAllPerfect(sid);
}

public sealed class GeneratedChartAutoplayTests2 : GeneratedChartAutoplayTests
{
    [Theory]
    [MemberData(nameof(Sids), 2)]
    public void Autoplay_of_every_generated_tier_is_all_perfect(string sid) => AutoplayOfEveryGeneratedTierIsAllPerfect(sid);
}
