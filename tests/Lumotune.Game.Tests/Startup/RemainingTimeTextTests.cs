/*
 * Checks the text for a remaining time, which names only the largest unit that isn't zero and
 * looks no further down than the given stop unit. The wording comes from the en-us texts, which
 * the constructor loads.
 */
using Lumotune.Game.Foundation.Localization;
using Lumotune.Game.Startup;
using Lumotune.Game.Tests.Foundation;
using static Lumotune.Game.Startup.TimeCorrectionManager;

namespace Lumotune.Game.Tests.Startup;

public sealed class RemainingTimeTextTests : IDisposable
{
    private readonly HeadlessFoundation foundation = new("en-us");

    /// <summary>
    /// Field initialisers run first, so the foundation already exists when the texts are loaded.
    /// </summary>
    public RemainingTimeTextTests() => LocalizationManager.Instance!.LoadLocalizedText();

    public void Dispose() => foundation.Dispose();

    /// <summary>
    /// Units are cut, not rounded: 90 minutes give "1 hour" and 3 min 59.999 s give "3 minutes".
    /// When nothing is found down to the stop, the stop unit is shown with 0.
    /// </summary>
    [Theory]
    [InlineData(90L * 60 * 1000, TimeUnit.Second, "1 hour")]
    [InlineData(30L * 1000, TimeUnit.Second, "30 seconds")]
    [InlineData(30L * 1000, TimeUnit.Day, "0 day")]
    [InlineData(30L * 1000, TimeUnit.Minute, "0 minute")]
    [InlineData(1000L, TimeUnit.Second, "1 second")]
    [InlineData(2L * 24 * 3600 * 1000 + 5000, TimeUnit.Second, "2 days")]
    [InlineData(3L * 60 * 1000 + 59_999, TimeUnit.Second, "3 minutes")]
    [InlineData(500L, TimeUnit.Second, "0 second")]
    [InlineData(500L, TimeUnit.Day, "0 day")]
    public void TheLargestNonZeroUnit_IsShown(long milliseconds, TimeUnit stopAt, string expected) =>
        Assert.Equal(expected, GetRemainingTimeTextForBiggestUnit(milliseconds, stopAt));

    /// <summary>
    /// Zero or less gives null, unlike 500 ms, which still gives "0 second".
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-5000L)]
    public void NothingLeft_GivesNoText(long milliseconds) =>
        Assert.Null(GetRemainingTimeTextForBiggestUnit(milliseconds, TimeUnit.Second));

    /// <summary>
    /// Uses the TimeSpan overload: half a minute is 30 s, below the hour stop, so the answer is "0
    /// hour".
    /// </summary>
    [Fact]
    public void ASpanWithOnlyMilliseconds_AndAStopBeforeSeconds_GivesNoTextPastTheStop() =>
        Assert.Equal("0 hour", GetRemainingTimeTextForBiggestUnit(TimeSpan.FromMinutes(0.5), TimeUnit.Hour));
}
