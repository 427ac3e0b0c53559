/*
 * Checks that duration is samples divided by rate, and that a zero rate yields 0 instead of NaN.
 */
using Lumotune.Charting.Analysis;

namespace Lumotune.Charting.Tests;

public sealed class MonoPcmTests
{
    [Theory]
    [InlineData(44100, 44100, 1.0)]
    [InlineData(22050, 44100, 0.5)]
    [InlineData(0, 0, 0.0)]
    public void Duration_is_samples_over_rate(int samples, int rate, double seconds) =>
        Assert.Equal(seconds, new MonoPcm(new float[samples], rate).Duration, 9);
}
