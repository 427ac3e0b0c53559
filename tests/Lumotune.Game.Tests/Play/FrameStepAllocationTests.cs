/*
 * Steps a dense autoplay at 60 frames per second and fails if the frame step allocates a single
 * managed byte after warm-up. PlayFixtures builds the chart and room, a DataProvider turns the
 * chart into the notes the autoplay script is made from, and HeadlessPlay runs both. The second
 * loop also remembers the worst frame, so a failure says where to look.
 */
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Beatmap;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play;

public sealed class FrameStepAllocationTests
{
    [Fact]
    public void The_frame_step_allocates_nothing_once_warm()
    {
        var map = Dense(3000, spacingMs: 50, holdShare: 0.3, rivalEvery: 5);
        var room = Room(map, Stage(playType: 1));
        var provider = new DataProvider();
        provider.Refresh(map, room.GameType);
        using var play = new HeadlessPlay(room, LaneScript.Autoplay(provider.TimelineModels), stepSeconds: 1.0 / 60.0);
        play.Load();
        for (var i = 0; i < 1200; i++)
        {
            play.Step();
        }

        // The counter covers the calling thread only, so allocations made on another thread would
        // not show up.
        var before = GC.GetAllocatedBytesForCurrentThread();
        long worst = 0;
        var worstFrame = -1;
        for (var i = 0; i < 3000; i++)
        {
            var a = GC.GetAllocatedBytesForCurrentThread();
            play.Step();
            var d = GC.GetAllocatedBytesForCurrentThread() - a;
            if (d > worst)
            {
                worst = d;
                worstFrame = i;
            }
        }

        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(total == 0, $"{total} B over 3000 frames; worst frame {worstFrame} with {worst} B at {play.Room.PlayingTime()} ms");
    }
}
