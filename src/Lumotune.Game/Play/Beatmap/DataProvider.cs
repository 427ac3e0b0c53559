using Lumotune.Game.Play.Notes;
using Lumotune.Content.Catalogue;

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

    /// <summary>Builds the timeline of a play whose <paramref name="gameType"/> decides whose notes are whose.</summary>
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
            Timestamps.Add(note.Model.Ts);
            if (note.IsPlayerHitNote())
            {
                self++;
            }
        }

        NodeCount = TimelineModels.Count;
        SelfNodeCount = self;
    }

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

        if (actions.Count > 0 && ambients.Count > 0 && ambients[0].Ts < actions[0].Ts)
        {
            var firstActionTs = actions[0].Ts;
            var i = 0;
            for (; i < ambients.Count; i++)
            {
                if (ambients[i].Ts >= firstActionTs)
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
                while (cursor < ambients.Count - 1 && ambients[cursor].Ts <= action.Ts && ambients[cursor + 1].Ts <= action.Ts)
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
            if (ambient.Ts >= 0)
            {
                list.Add(ambient);
            }
        }

        return list;
    }
}
