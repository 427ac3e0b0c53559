using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;

namespace Lumotune.Game.Play.Roles;

/// <summary>
/// The roles and camera behind the lanes, as the play drives them. This is the interface the frame
/// step, the judge and the pause logic call; the roles themselves (bundle templates, idles, reactions,
/// camera presets) are built on it separately. Until then the stage stays empty, stage events are
/// consumed on time and nothing reacts.
/// </summary>
public class StageRolePresenter
{
    private List<BeatmapAmbientModel> ambientModels = [];

    /// <summary>False while the play is paused.</summary>
    public bool isPlaying { get; private set; } = true;

    /// <summary>Notes the roles were asked to react to (the newest last); kept small for inspection.</summary>
    public int ReactionCount { get; private set; }

    public IReadOnlyList<BeatmapAmbientModel> AmbientModels => ambientModels;

    public virtual void Init()
    {
    }

    public void SetAmbientModels(List<BeatmapAmbientModel>? list) => ambientModels = list ?? [];

    public virtual void UpdateIdle()
    {
    }

    /// <summary>Handles at most one due stage event per frame, from the head of the list.</summary>
    public virtual void UpdateCameraOrRoles(float t)
    {
        if (ambientModels.Count == 0 || t <= 0)
        {
            return;
        }

        var e = ambientModels[0];
        if (t <= e.ts)
        {
            return;
        }

        if (e.CurrentBGMTimeLineType() != BeatmapAmbientModel.BGMTimeLineType.End)
        {
            ApplyStageEvent(e);
        }

        ambientModels.RemoveAt(0);
    }

    public virtual void Refresh(BaseCellModel note) => ReactionCount++;

    public virtual void SetStage(bool pause) => isPlaying = !pause;

    /// <summary>Camera move, role and background swaps of one event.</summary>
    protected virtual void ApplyStageEvent(BeatmapAmbientModel e)
    {
    }
}
