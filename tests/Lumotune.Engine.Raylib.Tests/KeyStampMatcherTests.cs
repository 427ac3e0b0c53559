/*
 * Checks the three pieces that give key changes their times: the matcher pairing polled changes
 * with separately read stamps, the ring carrying stamps between threads, and the calculation of
 * how late a stamp was taken. The matcher cases are small scripts that Parse turns into values,
 * with NaN standing for a change that has no stamp. One matcher lives through a whole script, so
 * what an earlier line leaves behind affects the later ones. The ring is tried first on one thread
 * for its limits, then with one writer and one reader for order.
 */
using Lumotune.Engine.Input;
using Lumotune.Engine.Raylib.Input;

namespace Lumotune.Engine.Raylib.Tests;

/// <summary>
/// How the key changes a poll sees are paired with the stamps a second connection read: stamps arrive
/// before or after their change, several changes may fall into one poll, and stale or stray stamps must
/// never time a later press.
/// </summary>
public sealed class KeyStampMatcherTests
{
    /// <summary>
    /// Each case: stamps as "D+@1.000" (key, down '+' or up '-', seconds) arriving before polls, and the
    /// polls' changes as "D+@1.010=1.000" (key, direction, poll time = expected stamp, "nan" when none).
    /// Lines run in order; a stamp line feeds the matcher, a change line takes from it.
    /// </summary>
    [Theory]
    [InlineData("a press and its release, each stamped before its poll",
        "s D+@1.000", "t D+@1.004=1.000", "s D-@1.050", "t D-@1.051=1.050")]
    [InlineData("a tap inside one poll: the press now, the release at the next poll",
        "s D+@1.000", "s D-@1.003", "t D+@1.005=1.000", "t D-@1.006=1.003")]
    [InlineData("keys apart: each change takes its own key's stamp",
        "s D+@1.000", "s F+@1.001", "t F+@1.002=1.001", "t D+@1.002=1.000")]
    [InlineData("a stamp that arrives after its change was judged is not taken by the next press",
        "t D+@1.000=nan", "s D+@0.999", "t D-@1.050=nan", "s D-@1.049", "s D+@1.200", "t D+@1.201=1.200")]
    [InlineData("a press, release and press in one poll: the key is down since the last press",
        "s D+@1.000", "s D-@1.002", "s D+@1.004", "t D+@1.005=1.004", "s D-@1.100", "t D-@1.101=1.100")]
    [InlineData("a poll that folds a release and press of a held key: the next release takes the newest",
        "s D+@1.000", "t D+@1.001=1.000", "s D-@1.100", "s D+@1.102", "s D-@1.300", "t D-@1.301=1.300", "s D+@1.500", "t D+@1.501=1.500")]
    [InlineData("a stamp older than the bound is stale: the change is the poll's",
        "s D+@1.000", "t D+@1.400=nan")]
    [InlineData("a stamp never times a change of the other direction",
        "s D-@1.000", "t D+@1.001=nan")]
    public void Changes_take_the_stamps_of_their_own_events(string name, params string[] lines)
    {
        var matcher = new KeyStampMatcher();
        foreach (var line in lines)
        {
            var (key, down, time, expected) = Parse(line[2..]);
            if (line[0] == 's')
            {
                matcher.Add(new KeyStamp(key, down, time));
            }
            else
            {
                // Here the time is the poll's, not the event's; the matcher compares it with
                // waiting stamps, so one from 1.000 serves a poll at 1.004 but is too old for one
                // at 1.400.
                var taken = matcher.Take(key, down, time);
                // NaN needs its own branch because it is the matcher's answer for "no stamp",
                // which the numeric comparison with a tolerance is not meant for.
                if (double.IsNaN(expected))
                {
                    Assert.True(double.IsNaN(taken), $"{name}: {line} took {taken}");
                }
                else
                {
                    Assert.Equal(expected, taken, 9);
                }
            }
        }
    }

    [Fact]
    public void Stamps_pile_up_no_further_than_the_matcher_holds_and_clear_forgets_them()
    {
        var matcher = new KeyStampMatcher();
        for (var i = 0; i < 1000; i++)
        {
            // Even steps are presses and odd ones releases, 0.1 ms apart, so the last press is
            // step 998 at 1.0998 and the last release step 999 at 1.0999.
            matcher.Add(new KeyStamp(Key.D, i % 2 == 0, 1 + (i * 1e-4)));
        }

        Assert.Equal(64, matcher.Waiting);
        // Of the presses still held the newest is taken, which also shows that a full matcher
        // drops old stamps rather than new ones.
        Assert.Equal(1 + (998 * 1e-4), matcher.Take(Key.D, true, 1.2), 9);
        matcher.Add(new KeyStamp(Key.F, true, 1.3));
        matcher.Clear();
        Assert.Equal(0, matcher.Waiting);
        // The F stamp would be only 10 ms old here, fresh enough to be taken, so NaN can only come
        // from Clear having dropped it.
        Assert.True(double.IsNaN(matcher.Take(Key.F, true, 1.31)));
        Assert.True(double.IsNaN(matcher.Take(Key.None, true, 1.31)));
    }

    [Fact]
    public void The_ring_hands_stamps_over_in_order_across_threads_and_refuses_them_when_full()
    {
        var ring = new KeyStampRing(8);
        for (var i = 0; i < 8; i++)
        {
            Assert.True(ring.TryWrite(new KeyStamp(Key.A, true, i)));
        }

        // A ring of 8 holds 8 stamps with no slot kept empty, and the refused ninth must not
        // overwrite the first, which the reads below would notice.
        Assert.False(ring.TryWrite(new KeyStamp(Key.A, true, 8)));
        for (var i = 0; i < 8; i++)
        {
            Assert.True(ring.TryRead(out var s));
            Assert.Equal(i, s.Time);
        }

        Assert.False(ring.TryRead(out _));
        // 6 is not a power of two and is refused, while 8 and 64 are accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => new KeyStampRing(6));

        // One writer thread, one reader: every stamp comes through once, in order.
        const int Count = 200_000;
        var shared = new KeyStampRing(64);
        var writer = new Thread(() =>
        {
            // The step is counted only after a successful write, so a full ring makes the writer
            // retry the same stamp instead of skipping it.
            for (var i = 0; i < Count;)
            {
                if (shared.TryWrite(new KeyStamp(Key.B, false, i)))
                {
                    i++;
                }
                else
                {
                    Thread.Yield();
                }
            }
        });
        writer.Start();
        var expected = 0;
        while (expected < Count)
        {
            if (shared.TryRead(out var s))
            {
                // Each stamp's time is its sequence number, so a lost, repeated or reordered stamp
                // shows up as a mismatch at once.
                Assert.Equal(expected++, s.Time);
            }
            else
            {
                Thread.Yield();
            }
        }

        writer.Join();
    }

    [Theory]
    [InlineData("stamped within the server's millisecond: on time", 1000u, 1_000_500_000L, 0L)]
    [InlineData("stamped 6.3 ms past what the server's date allows", 1000u, 1_007_300_000L, 6_300_000L)]
    [InlineData("a server date 100 ms back is another clock", 1000u, 1_100_000_000L, 0L)]
    [InlineData("a server date ahead of ours is another clock", 2000u, 1_000_000_000L, 0L)]
    [InlineData("across the server clock's 32-bit wrap", 2u, ((1L << 32) + 5) * 1_000_000 + 200_000, 2_200_000L)]
    [InlineData("no clock reading", 1000u, 0L, 0L)]
    public void A_late_stamp_is_bounded_by_the_servers_date_of_the_event(string what, uint serverMs, long monotonicNs, long lateNs)
    {
        // Lateness is our clock minus the server's date minus the slack: 1007.3 ms - 1000 ms - 1
        // ms = 6.3 ms. The server's date has only 32 bits of milliseconds, so in the wrap case
        // 2^32 + 5.2 ms counts as 5.2 ms, and 5.2 - 2 - 1 = 2.2 ms.
        Assert.True(lateNs == X11KeyStamps.LateBy(serverMs, monotonicNs, slackNs: 1_000_000), what);
    }

    private static (Key Key, bool Down, double Time, double Expected) Parse(string text)
    {
        // The key is exactly one letter, the direction sits at index 1 and the time starts after
        // the '@' at index 3; a longer key name would shift them all.
        var key = Enum.Parse<Key>(text[..1]);
        var down = text[1] == '+';
        var rest = text[3..].Split('=');
        var time = double.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture);
        // Stamp lines have no '=' part and get NaN, which their branch in the test ignores.
        var expected = rest.Length > 1 ? (rest[1] == "nan" ? double.NaN : double.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture)) : double.NaN;
        return (key, down, time, expected);
    }
}
