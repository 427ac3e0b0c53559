using Lumotune.Engine.Audio;
using Lumotune.Game.Play.Beatmap;

namespace Lumotune.Game.Play.Room;

/// <summary>The two loaded resources of a play: the chart and the decoded song.</summary>
/// <param name="Song">The song; null plays silently on the frame clock.</param>
/// <param name="CreateMusicChannel">
/// How the song is played: given the host object, a channel for the play's clock. The play scene fills
/// it in with an audio source; a headless run gives a manual one.
/// </param>
/// <param name="StageAssets">The stage's opened role bundle; the role stage releases it once it is set up.</param>
public sealed record ResourceWrapper(BeatmapModel BeatMapModel, AudioClip? Song = null, Func<object?, IMusicChannel>? CreateMusicChannel = null, Roles.IStageAssets? StageAssets = null);
