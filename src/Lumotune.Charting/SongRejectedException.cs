using System.Globalization;
using Lumotune.Charting.Analysis;

namespace Lumotune.Charting;

/// <summary>A song that cannot become a stage: too short, too long, silent, or with nothing to chart. The message says which, for the player.</summary>
public sealed class SongRejectedException(string message) : Exception(message)
{
    public const double MinSeconds = 20;
    public const double MaxSeconds = 20 * 60;

    /// <summary>Loudest sample below this is silence (about -60 dBFS).</summary>
    public const float SilenceLevel = 0.001f;

    public static void ThrowIfUnfit(MonoPcm pcm)
    {
        var seconds = pcm.Duration;
        if (seconds < MinSeconds)
        {
            throw new SongRejectedException(string.Create(CultureInfo.InvariantCulture, $"the song is {seconds:0.#} s long; a stage needs at least {MinSeconds:0} s"));
        }

        if (seconds > MaxSeconds)
        {
            throw new SongRejectedException(string.Create(CultureInfo.InvariantCulture, $"the song is {seconds / 60:0.#} min long; a stage takes at most {MaxSeconds / 60:0} min"));
        }

        var peak = 0f;
        foreach (var s in pcm.Samples)
        {
            peak = Math.Max(peak, Math.Abs(s));
        }

        if (peak < SilenceLevel)
        {
            throw new SongRejectedException("the song is silent");
        }
    }
}
