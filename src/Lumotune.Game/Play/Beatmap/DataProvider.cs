using Lumotune.Game.Play.Notes;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Play.Room;

namespace Lumotune.Game.Play.Beatmap;

/// <summary>The play's timeline: one note per action, their times, and the stage events still to come.</summary>
public sealed class DataProvider
{
    public List<BaseCellModel> TimelineModels { get; private set; } = [];

    public List<int> Timestamps { get; private set; } = [];

    /// <summary>Stage events at 0 ms or later, consumed from the head by the role presenter.</summary>
    public List<BeatmapAmbientModel> Ambient { get; private set; } = [];

    public int NodeCount { get; private set; }

    public int SelfNodeCount { get; private set; }

    /// <summary>Builds the timeline for the current play, whose play type decides whose notes are whose.</summary>
    public void Refresh(BeatmapModel? model) =>
        Refresh(model, GameCenter.Instance.GameRoomManager?.GameType ?? PlayType.Normal);

    public void Refresh(BeatmapModel? model, PlayType gameType)
    {
        if (model is null)
        {
            return;
        }

        TimelineModels = GetCellModels(model, gameType);
        Ambient = GetAmbientModels(model);
        Timestamps = new List<int>(TimelineModels.Count);
        var self = 0;
        foreach (var note in TimelineModels)
        {
            Timestamps.Add(note.Model.ts);
            if (note.IsPlayerHitNote())
            {
                self++;
            }
        }

        NodeCount = TimelineModels.Count;
        SelfNodeCount = self;
    }

    public static List<BaseCellModel> GetCellModels(BeatmapModel model) =>
        GetCellModels(model, GameCenter.Instance.GameRoomManager?.GameType ?? PlayType.Normal);

    /// <summary>
    /// Walks the full event list (negative times included) beside the actions so every note carries the
    /// role animation in force at its time. The event the cursor starts on never applies its own type;
    /// only events the cursor moves onto do.
    /// </summary>
    public static List<BaseCellModel> GetCellModels(BeatmapModel model, PlayType gameType)
    {
        var actions = model.Actions ?? [];
        var ambients = model.Ambients ?? [];
        var result = new List<BaseCellModel>(actions.Count);
        var cursor = 0;
        var current = BeatmapAmbientModel.RoleAnimationType.None;

        if (actions.Count > 0 && ambients.Count > 0 && ambients[0].ts < actions[0].ts)
        {
            var firstActionTs = actions[0].ts;
            var i = 0;
            for (; i < ambients.Count; i++)
            {
                if (ambients[i].ts >= firstActionTs)
                {
                    current = BeatmapAmbientModel.RoleAnimationType.None;
                    break;
                }

                var type = ambients[i].CurrentRoleAnimationType();
                if (type != BeatmapAmbientModel.RoleAnimationType.NoAction)
                {
                    current = type;
                    break;
                }
            }

            cursor = i;
        }

        foreach (var action in actions)
        {
            if (cursor < ambients.Count)
            {
                while (cursor < ambients.Count - 1 && ambients[cursor].ts <= action.ts && ambients[cursor + 1].ts <= action.ts)
                {
                    cursor++;
                    var type = ambients[cursor].CurrentRoleAnimationType();
                    if (type != BeatmapAmbientModel.RoleAnimationType.NoAction)
                    {
                        current = type;
                    }
                }
            }

            result.Add(new BaseCellModel(action, current, gameType));
        }

        return result;
    }

    public static List<BeatmapAmbientModel> GetAmbientModels(BeatmapModel? model)
    {
        var list = new List<BeatmapAmbientModel>();
        if (model?.Ambients is null)
        {
            return list;
        }

        foreach (var ambient in model.Ambients)
        {
            if (ambient.ts >= 0)
            {
                list.Add(ambient);
            }
        }

        return list;
    }
}
