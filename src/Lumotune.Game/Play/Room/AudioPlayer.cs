namespace Lumotune.Game.Play.Room;

/// <summary>
/// The play's clock and music. A running stretch is measured on the frame clock, anchored to the moment
/// the DSP clock reaches the stretch's scheduled start, so every reading within one frame is the same and
/// notes move smoothly; the stretches before a pause are banked in DSP time, so pauses never drift the
/// clock away from the music the player hears.
/// </summary>
public sealed class AudioPlayer(IMusicChannel channel, GameRoomManager room, Func<bool> isMusicOpen)
{
    private IMusicChannel? source = channel;
    private bool isPlaying;
    private bool hasPlayed;
    private double dspStartTime = -1;
    private double timeStartTime = -1;
    private double playedDuration;

    public bool IsPlaying => isPlaying;

    /// <summary>The channel the clock reads (null after <see cref="Stop"/>).</summary>
    public IMusicChannel? Channel => source;

    public bool HasPlayed => hasPlayed;

    /// <summary>The player's audio offset in ms: the clock reads this much behind the music's own time.</summary>
    public int OffsetMs { get; set; }

    public long PlayingTimestamp()
    {
        long sum = playedDuration > 0 ? WholeMilliseconds(playedDuration) : 0;
        if (dspStartTime >= 0 && source is not null)
        {
            var dspNow = source.DspTime;
            var frameNow = source.FrameTime;
            var sinceDspStart = (dspNow - dspStartTime) * 1000.0;
            if (!double.IsFinite(sinceDspStart) || (long)sinceDspStart < 0)
            {
                // The device has not reached the scheduled start yet: the stretch begins at a later frame.
                timeStartTime = frameNow;
            }
            else
            {
                sum += WholeMilliseconds(frameNow - timeStartTime);
            }
        }

        // Before the first start the clock stands at 0 whatever the offset (an early-hearing player's negative
        // offset must not set it running).
        if (hasPlayed)
        {
            sum -= OffsetMs;
        }

        return sum < 0 ? 0 : sum;
    }

    /// <summary>
    /// The play clock as it stood at an earlier moment of this update's host clock (when a press reached the
    /// game): the same whole milliseconds, read on the frame clock of that moment within the running stretch;
    /// never later than <see cref="PlayingTimestamp"/>, and never before the stretch began.
    /// </summary>
    public long PlayingTimestampAt(double hostTime)
    {
        var now = PlayingTimestamp();
        if (dspStartTime < 0 || source is null || timeStartTime < 0 || double.IsNaN(hostTime))
        {
            return now;
        }

        var frameThen = source.FrameTimeAt(hostTime);
        var frameNow = source.FrameTime;
        if (!(frameThen < frameNow))
        {
            return now;
        }

        long sum = playedDuration > 0 ? WholeMilliseconds(playedDuration) : 0;
        sum += WholeMilliseconds(Math.Max(0, frameThen - timeStartTime));
        if (hasPlayed)
        {
            sum -= OffsetMs;
        }

        return Math.Clamp(sum, 0, now);
    }

    /// <summary>
    /// How far the play clock stands from the music the device is playing, in ms (positive: the clock is
    /// ahead): <see cref="PlayingTimestamp"/> against the same reading taken from the DSP clock alone,
    /// with the offset applied to both. Null while no stretch is running.
    /// </summary>
    public double? ClockDeviationMs()
    {
        if (!isPlaying || dspStartTime < 0 || source is null)
        {
            return null;
        }

        var sinceDspStart = (source.DspTime - dspStartTime) * 1000.0;
        if (!double.IsFinite(sinceDspStart) || sinceDspStart < 0)
        {
            return null;
        }

        var stream = (playedDuration > 0 ? WholeMilliseconds(playedDuration) : 0) + sinceDspStart - (hasPlayed ? OffsetMs : 0);
        return PlayingTimestamp() - Math.Max(0, stream);
    }

    /// <summary>
    /// Seconds as whole milliseconds, truncated. A difference of two clock readings that is meant to be a
    /// whole number of milliseconds comes out of the floating-point subtraction a hair below it (2.9999999
    /// for 3); the tolerance of a nanosecond keeps such a reading on the millisecond it is, so a clock
    /// stepped by exactly 1 ms never repeats or skips one.
    /// </summary>
    public static long WholeMilliseconds(double seconds) => (long)((seconds * 1000.0) + 1e-6);

    /// <summary>The clip's whole seconds in ms; 0 without a source or clip.</summary>
    public long Duration() => source is { HasClip: true } s ? (long)Math.Truncate(s.ClipLength) * 1000 : 0;

    /// <summary>The clip's exact length in ms; 0 without a source or clip.</summary>
    public double SongLengthMs() => source is { HasClip: true } s && double.IsFinite(s.ClipLength) ? s.ClipLength * 1000.0 : 0;

    public float Progress()
    {
        var d = room.PlayFinishDuration();
        if (d <= 0)
        {
            d = 60;
        }

        return Math.Min(1f, PlayingTimestamp() / d);
    }

    public void Play()
    {
        if (!hasPlayed)
        {
            if (!isPlaying)
            {
                isPlaying = true;
                timeStartTime = source?.FrameTime ?? 0;
                dspStartTime = source?.DspTime ?? 0;
                if (source is not null)
                {
                    source.Volume = isMusicOpen() ? 1f : 0f;
                    source.PlayScheduled(dspStartTime);
                }
            }

            hasPlayed = true;
            return;
        }

        if (source is not { HasClip: true } || isPlaying)
        {
            return;
        }

        source.Volume = isMusicOpen() ? 1f : 0f;
        isPlaying = true;
        dspStartTime = source.DspTime;
        timeStartTime = source.FrameTime;
        source.UnPause();
    }

    public void Pause()
    {
        if (!isPlaying)
        {
            return;
        }

        if (source is not null)
        {
            playedDuration += source.DspTime - dspStartTime;
        }

        dspStartTime = -1;
        timeStartTime = -1;
        source?.Pause();
        isPlaying = false;
    }

    public void Stop()
    {
        playedDuration = 0;
        dspStartTime = -1;
        timeStartTime = -1;
        source?.Stop();
        source = null;
        isPlaying = false;
    }
}
