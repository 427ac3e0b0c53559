/*
 * Builds the stages, rooms and charts the play tests share. Chart, Hit and HoldNote write small
 * charts by hand, Dense generates a long one, and Room turns a chart into a prepared
 * GameRoomManager that HeadlessPlay can run.
 */
using Lumotune.Content.Catalogue;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Tests.Play;

internal static class PlayFixtures
{
    public static StageModel Stage(int hp = 100, float duration = 0, int playType = 0) =>
        new() { Sid = "s1", Aid = "a1", Hp = hp, Duration = duration, GameType = playType };

    /// <summary>
    /// CompleteActions works on the chart passed in and must come before Prepare. Tests that also
    /// refresh a DataProvider from the same chart do so after this call.
    /// </summary>
    public static GameRoomManager Room(BeatmapModel map, StageModel? stage = null)
    {
        map.CompleteActions();
        var room = new GameRoomManager(stage ?? Stage());
        room.Prepare(new ResourceWrapper(map, null));
        return room;
    }

    /// <summary>A chart that lasts two seconds past its last note, so short test plays do not end early.</summary>
    public static BeatmapModel Chart(params BeatmapActionModel[] actions) => new()
    {
        Bpm = 120,
        Speed = 1,
        TotalTime = actions.Length == 0 ? 0 : actions.Max(a => a.Ts + Math.Max(0, a.Duration)) + 2000,
        Actions = [.. actions],
    };

    public static BeatmapActionModel Hit(int ts, int key = 0, int hitType = 0) => new() { Ts = ts, KeyValue = key, HitTypeValue = hitType };

    public static BeatmapActionModel HoldNote(int ts, int duration, int key = 0, int hitType = 0) =>
        new() { Ts = ts, KeyValue = key, At = 2, Duration = duration, HitTypeValue = hitType };

    /// <summary>A dense chart: 20 notes per second across the four lanes, every third a hold.</summary>
    public static BeatmapModel Dense(int count, int startMs = 2000, int spacingMs = 50, double holdShare = 0.3, int rivalEvery = 0)
    {
        var actions = new List<BeatmapActionModel>(count);
        // The fixed seed repeats the same chart on each run, so a failure can be reproduced.
        var rng = new Random(7);
        // For each lane, the time from which it may take a new note.
        var laneFree = new long[4];
        var t = startMs;
        for (var i = 0; i < count; i++, t += spacingMs)
        {
            var lane = rng.Next(4);
            // Tries the lanes in turn from the random one. If all four are busy it ends back at
            // the first, so the check below is needed; the slot is then skipped, though time still
            // advances.
            for (var tries = 0; tries < 4 && laneFree[lane] > t; tries++)
            {
                lane = (lane + 1) % 4;
            }

            if (laneFree[lane] > t)
            {
                continue;
            }

            var rival = rivalEvery > 0 && i % rivalEvery == 0;
            if (rng.NextDouble() < holdShare)
            {
                // Gives 250, 375, 500 or 625 ms. A 250 ms hold at 2000 blocks its lane until 2450,
                // including the 200 ms gap.
                var duration = 250 + (rng.Next(4) * 125);
                actions.Add(HoldNote(t, duration, lane, rival ? 1 : 0));
                laneFree[lane] = t + duration + 200;
            }
            else
            {
                actions.Add(Hit(t, lane, rival ? 1 : 0));
                laneFree[lane] = t + 120;
            }
        }

        return new BeatmapModel { Bpm = 120, Speed = 1, TotalTime = t + 500, Actions = actions };
    }
}
