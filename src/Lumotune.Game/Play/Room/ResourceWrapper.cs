using Lumotune.Game.Play.Beatmap;

namespace Lumotune.Game.Play.Room;

/// <summary>The two loaded resources of a play: the chart and a way to play the song.</summary>
/// <param name="CreateMusicChannel">Attaches the song to an audio source on the given host object.</param>
public sealed record ResourceWrapper(BeatmapModel BeatMapModel, Func<object?, IMusicChannel>? CreateMusicChannel);
