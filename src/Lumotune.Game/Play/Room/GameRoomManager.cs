using Lumotune.Content.Charts;
using Lumotune.Content.Catalogue;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Notes;
using Lumotune.Game.Play.Score;

namespace Lumotune.Game.Play.Room;

/// <summary>
/// One play: the stage, the loaded chart and song, the clock and, at the end, the result. It outlives
/// the play scene so the result screen can read the summary.
/// </summary>
public sealed class GameRoomManager : IDisposable
{
    /// <summary>Beat of the count-in when the chart's tempo gives none (0 or negative bpm).</summary>
    public const int FallbackCountdownPeriod = 500;

    private readonly App.GameLog log;
    private ResultSummary summary;

    /// <param name="log">Where warnings about the chart go; the current app's log when null.</param>
    public GameRoomManager(StageModel? stage, object? displayedStageData = null, App.GameLog? log = null)
    {
        GameStageModel = stage;
        DisplayedStageData = displayedStageData;
        this.log = log ?? App.GameLog.Current;
    }

    /// <summary>Score changes: score, combo, the result that caused it, and its lane.</summary>
    public event Action<int, int, InnerHitResult, GameDetailKeyType>? ScoreChanged;

    /// <summary>Blood changes: current and maximum.</summary>
    public event Action<int, int>? BloodChanged;

    /// <summary>The catalogue entry the play was started from, when there is one.</summary>
    public object? DisplayedStageData { get; }

    public StageModel? GameStageModel { get; set; }

    public ResourceWrapper? ResourceWrapper { get; private set; }

    public AudioPlayer? APlayer { get; private set; }

    private float chartSpeed = 1f;
    private float scrollSpeedFactor = 1f;

    public PlayType GameType { get; private set; } = PlayType.Normal;

    public int CountdownPeriod { get; private set; }

    /// <summary>The count-in beat actually used: <see cref="CountdownPeriod"/> when positive, else 500 ms.</summary>
    public int EffectiveCountdownPeriod => CountdownPeriod > 0 ? CountdownPeriod : FallbackCountdownPeriod;

    /// <summary>The chart's note speed times the player's scroll speed.</summary>
    public float StageSpeed => chartSpeed * ScrollSpeedFactor;

    /// <summary>The player's scroll speed, a factor on the chart's speed (1 until the settings say otherwise).</summary>
    public float ScrollSpeedFactor
    {
        get => scrollSpeedFactor;
        set => scrollSpeedFactor = float.IsFinite(value) && value > 0 ? value : 1f;
    }

    /// <summary>Mean offset of the play's judged presses from their notes (ms, late positive) and how many there were; set when the play ends.</summary>
    public (double MeanMs, int Presses) HitError { get; set; }

    /// <summary>How late the player hears the song, in ms: the play's clock runs that much behind the audio clock.</summary>
    public int AudioOffsetMs { get; set; }

    /// <summary>Reads whether music is switched on; the settings layer replaces it.</summary>
    public Func<bool> IsMusicOpen { get; set; } = static () => true;

    public void Prepare(ResourceWrapper wrapper)
    {
        ResourceWrapper = wrapper;
        var map = wrapper.BeatMapModel;
        chartSpeed = map.Speed;
        if (!float.IsFinite(chartSpeed) || chartSpeed <= 0f)
        {
            log.Line($"GameRoomManager - chart speed {map.Speed} is not usable; playing at speed 1");
            chartSpeed = 1f;
        }

        var period = 60f / map.Bpm * 1000f;
        CountdownPeriod = float.IsFinite(period) ? SaturateToInt(period) : int.MinValue;
        if (CountdownPeriod <= 0)
        {
            log.Line($"GameRoomManager - chart bpm {map.Bpm} gives no beat; the count-in uses {FallbackCountdownPeriod} ms beats");
        }

        GameType = GameStageModel?.GetPlayType() ?? PlayType.Normal;
    }

    /// <summary>Drops an existing player and creates one on the given host object with the song.</summary>
    public AudioPlayer CreatePlayer(object? host)
    {
        APlayer?.Stop();
        var channel = ResourceWrapper?.CreateMusicChannel?.Invoke(host) ?? new SilentMusicChannel();
        APlayer = new AudioPlayer(channel, this, IsMusicOpen) { OffsetMs = AudioOffsetMs };
        return APlayer;
    }

    public float PlayingTime() => APlayer?.PlayingTimestamp() ?? 0;

    /// <summary>The play clock at an earlier moment of this update on the host's clock (see <see cref="AudioPlayer.PlayingTimestampAt"/>).</summary>
    public float PlayingTimeAt(double hostTime) => APlayer?.PlayingTimestampAt(hostTime) ?? 0;

    public float PlayFinishDuration()
    {
        var nominal = NominalFinishDuration();
        // A stage or chart length far past the song would keep the play running in silence for ever:
        // the play ends by the song's end plus the margin the packer allows, whatever they say.
        var songMs = APlayer?.SongLengthMs() ?? 0;
        var latest = songMs + ChartRules.SongEndMarginMs;
        return songMs > 0 && nominal > latest ? (float)latest : nominal;
    }

    private float NominalFinishDuration()
    {
        if (GameStageModel is { Duration: > 0 } stage)
        {
            return stage.Duration;
        }

        if (ResourceWrapper?.BeatMapModel is { TotalTime: > 0 } map)
        {
            return map.TotalTime;
        }

        return APlayer is not null ? APlayer.Duration() : 60;
    }

    public bool GameFinish() => (APlayer?.PlayingTimestamp() ?? 0) > PlayFinishDuration() + 1500;

    public ResultSummary GetResultSummary() => summary;

    public void SetResultSummary(ResultSummary value) => summary = value;

    public bool HasSummary { get; private set; }

    internal void StoreSummary(ResultSummary value)
    {
        summary = value;
        HasSummary = true;
    }

    internal void RaiseScoreChanged(int score, int combo, InnerHitResult result, GameDetailKeyType lane) =>
        ScoreChanged?.Invoke(score, combo, result, lane);

    internal void RaiseBloodChanged(int current, int max) => BloodChanged?.Invoke(current, max);

    /// <summary>Raises the events as the score record would, for panel tests.</summary>
    public void RaiseBloodChangedForTest(int current, int max) => RaiseBloodChanged(current, max);

    public void RaiseScoreChangedForTest(int score, int combo, InnerHitResult result, GameDetailKeyType lane) =>
        RaiseScoreChanged(score, combo, result, lane);

    public void Dispose()
    {
        APlayer?.Stop();
        ScoreChanged = null;
        BloodChanged = null;
    }

    private static int SaturateToInt(float value) =>
        value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;
}
