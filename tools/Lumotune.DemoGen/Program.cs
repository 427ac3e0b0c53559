using Lumotune.DemoGen.Music;
using Lumotune.DemoGen.Stages;

namespace Lumotune.DemoGen;

internal static class Program
{
    private static int Main(string[] args)
    {
        var work = args.Length > 0 ? args[0] : "/tmp/demogen-work";
        Directory.CreateDirectory(work);
        var only = args.Length > 1 ? args[1] : null;
        if (only == "charts")
        {
            foreach (var stage in DemoCatalogue.AllStages)
            {
                var song = Composer.Compose(stage.Song);
                var chart = Lumotune.DemoGen.Charts.ChartBuilder.Build(song, stage.Difficulty, stage.PlayType);
                var span = (chart.Actions[^1].Ts - chart.Actions[0].Ts) / 1000.0;
                var playerHit = stage.PlayType == PlayType.Boss ? 1 : 2;
                var mine = chart.Actions.Count(a => stage.PlayType == PlayType.Normal || a.HitType == 0 || a.HitType == playerHit);
                Console.WriteLine($"{stage.Sid} {stage.Difficulty} {stage.PlayType} notes {chart.Actions.Count} holds {chart.Actions.Count(a => a.ActionType == 2)} all/s {chart.Actions.Count / span:F2} player/s {mine / span:F2} lanes {string.Join(",", Enumerable.Range(0, 4).Select(l => chart.Actions.Count(a => a.Key == l)))} events {chart.Ambients.Count}");
            }

            return 0;
        }

        Parallel.ForEach(DemoCatalogue.AllStages.Where(s => only == null || s.Sid == only), stage =>
        {
            var song = Composer.Compose(stage.Song);
            var audio = SongRenderer.Render(song);
            var wav = Path.Combine(work, stage.Song.Id + ".wav");
            AudioFiles.WriteWav(audio, wav);
            AudioFiles.EncodeMp3(wav, Path.Combine(work, stage.Song.Id + ".mp3"));
            Console.WriteLine($"{stage.Sid} {stage.Song.Title} {song.Duration:F1}s");
        });
        return 0;
    }
}
