/*
 * Checks how PlayKeyBindings.Parse turns a setting into keys for four lanes, with semicolons
 * between lanes and commas between the keys of one lane, and when it falls back to the default.
 */
using Lumotune.Engine.Input;
using Lumotune.Game.Play.Scene;

namespace Lumotune.Game.Tests.Play.Engine;

public sealed class PlayKeyBindingsTests
{
    [Fact]
    public void The_default_is_dfjk_and_the_arrows()
    {
        var keys = PlayKeyBindings.Parse(null);
        Assert.Equal([Key.D, Key.Left], keys.Lanes[0]);
        Assert.Equal([Key.K, Key.Right], keys.Lanes[3]);
    }

    [Fact]
    public void A_setting_rebinds_the_lanes()
    {
        // Spaces around a name and its letter case do not matter: " s " is Key.S.
        var keys = PlayKeyBindings.Parse("A; s ,Down;L;semicolon".Replace("semicolon", "Enter", StringComparison.Ordinal));
        Assert.Equal([Key.A], keys.Lanes[0]);
        Assert.Equal([Key.S, Key.Down], keys.Lanes[1]);
        Assert.Equal([Key.Enter], keys.Lanes[3]);
    }

    /// <summary>
    /// Three lanes, an unknown name, and None, which is no key to press. One bad lane discards the
    /// whole setting.
    /// </summary>
    [Theory]
    [InlineData("A;S;D")]
    [InlineData("A;S;D;NoSuchKey")]
    [InlineData("A;S;D;None")]
    public void An_unreadable_setting_falls_back_to_the_default(string text) =>
        Assert.Equal(PlayKeyBindings.Default.Lanes.Select(l => l.ToArray()), PlayKeyBindings.Parse(text).Lanes.Select(l => l.ToArray()));
}
