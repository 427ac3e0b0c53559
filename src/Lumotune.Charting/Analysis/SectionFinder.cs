/*
 * Splits a song into consecutive sections with a relative loudness, from downbeat times that must
 * rise. Find reduces each bar to one mean band spectrum through MeterFinder.Mean, scores the bar
 * lines with MeterFinder.Distance, then accepts boundaries and turns bar indices back into times.
 * No state is kept between calls, but the scoring must finish first, because the thresholds depend
 * on the whole novelty curve.
 */
namespace Lumotune.Charting.Analysis;

/// <summary>
/// Sections from the bars: the spectrum of each bar, a novelty curve that compares the bars before each
/// downbeat with the bars after it (a checkerboard over the bars' self-similarity), loudness changes added,
/// and boundaries at its clear peaks at least four bars apart.
/// </summary>
internal static class SectionFinder
{
    private const int KernelBars = 4;
    private const int ShortestBars = 4;

    public static List<Section> Find(Spectrogram spectrogram, IReadOnlyList<double> downbeats, double duration)
    {
        if (downbeats.Count < ShortestBars * 2)
        {
            return [new Section(0, duration, 1f)];
        }

        var bars = downbeats.Count;
        var features = new double[bars][];
        var loudness = new double[bars];
        for (var i = 0; i < bars; i++)
        {
            // The last bar has no following downbeat, so it borrows the length of the bar before
            // it, cut off at the song's end.
            var end = i + 1 < bars ? downbeats[i + 1] : Math.Min(duration, downbeats[i] + (downbeats[i] - downbeats[i - 1]));
            features[i] = MeterFinder.Mean(spectrogram, downbeats[i], end);
            loudness[i] = features[i].Sum();
        }

        var novelty = new double[bars];
        var loudest = Math.Max(1e-9, loudness.Max());
        for (var i = 1; i < bars; i++)
        {
            var cross = 0.0;
            var within = 0.0;
            var pairs = 0;
            for (var a = 1; a <= KernelBars; a++)
            {
                for (var b = 1; b <= KernelBars; b++)
                {
                    // Near the ends only existing bars are paired: at i = 1 that leaves one bar
                    // before and up to four after, so the sum is divided by the pairs counted.
                    if (i - a < 0 || i + b - 1 >= bars)
                    {
                        continue;
                    }

                    cross += MeterFinder.Distance(features[i - a], features[i + b - 1]);
                    pairs++;
                }
            }

            for (var a = 1; a < KernelBars && i - a - 1 >= 0 && i + a < bars; a++)
            {
                within += MeterFinder.Distance(features[i - a], features[i - a - 1]) + MeterFinder.Distance(features[i + a - 1], features[i + a]);
            }

            var before = loudness.Skip(Math.Max(0, i - KernelBars)).Take(Math.Min(KernelBars, i)).Average();
            var after = loudness.Skip(i).Take(KernelBars).Average();
            novelty[i] = (pairs > 0 ? (cross / pairs) - (within / (2 * KernelBars)) : 0) + (0.5 * Math.Abs(after - before) / loudest);
        }

        var mean = novelty.Average();
        var sd = Math.Sqrt(novelty.Select(v => (v - mean) * (v - mean)).Average());
        var boundaries = new List<int> { 0 };
        // The strict comparison with the mean means a flat curve yields no candidates and the song
        // stays one section.
        var candidates = Enumerable.Range(1, bars - 1)
            .Where(i => novelty[i] > mean + (0.5 * sd) && novelty[i] >= novelty[i - 1] && (i + 1 >= bars || novelty[i] >= novelty[i + 1]))
            .OrderByDescending(i => novelty[i]);
        // Strongest first, so a weak peak cannot block a stronger one within four bars. The seeded
        // 0 protects the opening bars likewise, while the closing section may be as short as two
        // bars.
        foreach (var i in candidates)
        {
            if (boundaries.All(b => Math.Abs(b - i) >= ShortestBars) && bars - i >= ShortestBars / 2)
            {
                boundaries.Add(i);
            }
        }

        boundaries.Sort();
        var sections = new List<Section>();
        for (var s = 0; s < boundaries.Count; s++)
        {
            var startBar = boundaries[s];
            var endBar = s + 1 < boundaries.Count ? boundaries[s + 1] : bars;
            // Stretching the first section to 0 and the last to the duration leaves no gap around
            // the downbeats.
            var start = s == 0 ? 0 : downbeats[startBar];
            var end = s + 1 < boundaries.Count ? downbeats[endBar] : duration;
            var energy = loudness.Skip(startBar).Take(endBar - startBar).Average() / loudest;
            sections.Add(new Section(start, end, (float)energy));
        }

        return sections;
    }
}
