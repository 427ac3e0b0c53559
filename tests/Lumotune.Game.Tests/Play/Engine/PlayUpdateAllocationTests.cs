/*
 * Checks that 1 ms updates of a running play allocate no managed memory. Scripted fingers play a
 * dense chart through the real scene, first for 8000 updates of warm-up and then for 5000 measured
 * ones. Update moves the clock, the audio and the loop without asking for a frame to be drawn.
 */
using Lumotune.Engine.Hosting;
using Lumotune.Game.App;
using Lumotune.Game.GameRoom;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Room;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Screens;
using Lumotune.Game.Screens.PlayRoom;
using static Lumotune.Game.Tests.Play.PlayFixtures;

namespace Lumotune.Game.Tests.Play.Engine;

/// <summary>
/// The whole play scene at its 1 ms update, not only the frame step: the panels' score feedback, the
/// hit pulse and the services they ask for run here and not in <see cref="HeadlessPlay"/>.
/// </summary>
public sealed class PlayUpdateAllocationTests
{
    [Fact]
    public void Steady_1ms_updates_of_an_autoplayed_play_allocate_nothing()
    {
        using var host = new HeadlessHost();
        using var app = new GameApp(host.Loop);
        var room = Room(Dense(3000, spacingMs: 50, holdShare: 0.3, rivalEvery: 5), Stage(hp: 100));
        app.GameCenter.SetCurrent(room);
        app.Scenes.Register(new GameRoomScreen(app, () => new GameSceneServices(new SilentSoundEffects(), new ADHelper(), null, PlayKeyBindings.Default)));
        _ = app.Scenes.Show(SceneHelper.SceneEnum.Game);
        var behaviour = host.Loop.Scenes.ActiveScene!.FindComponent<GamePresenterBehaviour>()!;
        // The fingers replace real touches and advance just before each frame step, so a note's
        // touch is in place when that step judges it.
        var fingers = new ScriptedLaneFingers(LaneScript.Autoplay(behaviour.Presenter.Provider!.TimelineModels), 1080, 1920);
        behaviour.Presenter.GlideTouches.SetFingerSource(fingers);
        behaviour.BeforeFrameStep = fingers.Advance;
        behaviour.Panels.PausePanel.OnStartClicked();
        const float step = 1f / GamePresenterBehaviour.PlayUpdateRate;

        // Past the count-in and into the notes, so every pool and table has its size.
        for (var i = 0; i < 8000; i++)
        {
            Update(host, step);
        }

        var scoreChanges = 0;
        // Counts the scores of the measured updates only. Without it, a play that had stalled
        // would pass by doing nothing.
        room.ScoreChanged += (_, _, _, _) => scoreChanges++;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var firstAllocating = string.Empty;
        for (var i = 0; i < 5000; i++)
        {
            var at = GC.GetAllocatedBytesForCurrentThread();
            Update(host, step);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - at;
            if (allocated > 0 && firstAllocating.Length == 0)
            {
                // Built after the update was measured. The string adds to the total, but only once
                // an update has already allocated and the test is bound to fail.
                firstAllocating = $"; first at {room.PlayingTime()} ms: {allocated} B";
            }
        }

        var total = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(scoreChanges > 50, $"the autoplay scored {scoreChanges} times in the measured updates");
        Assert.True(total == 0, $"{total} B over 5000 updates{firstAllocating}");
    }

    /// <summary>
    /// The clock goes first and returns the time it really moved, and the audio and the loop both
    /// advance by that same amount, so the song and the updates stay together.
    /// </summary>
    private static void Update(HeadlessHost host, float step)
    {
        var exact = host.Clock.Advance(step);
        host.Audio.Advance(exact);
        host.Loop.Update((float)exact);
    }
}
