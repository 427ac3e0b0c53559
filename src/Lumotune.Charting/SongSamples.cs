/*
 * Averages the channels of each frame into one mono sample, leaving the sample rate unchanged.
 */
using Lumotune.Charting.Analysis;

namespace Lumotune.Charting;

/// <summary>Decoded sound as the analysis takes it: the channels of interleaved samples mixed down to one.</summary>
public static class SongSamples
{
    public static MonoPcm Mix(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        // Integer division drops an incomplete last frame: 7 floats in 2 channels give 3 frames.
        var frames = interleaved.Length / channels;
        var mono = new float[frames];
        var scale = 1f / channels;
        for (var i = 0; i < frames; i++)
        {
            var sum = 0f;
            var at = i * channels;
            for (var c = 0; c < channels; c++)
            {
                sum += interleaved[at + c];
            }

            // An average, not a sum, so opposite channels cancel: 0.5 and -0.5 give 0.
            mono[i] = sum * scale;
        }

        return new MonoPcm(mono, sampleRate);
    }
}
