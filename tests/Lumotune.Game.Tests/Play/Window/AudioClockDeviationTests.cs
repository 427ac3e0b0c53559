using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Time;
using Lumotune.Game.Play.Automation;
using Lumotune.Game.Play.Scene;
using Lumotune.Game.Tests.Play.Engine;
using Lumotune.Game.Tests.Foundation.Window;

namespace Lumotune.Game.Tests.Play.Window;

/// <summary>
/// With the real audio device (a PulseAudio null sink) the play clock follows the song the device
/// plays. A whole 3-minute song takes 3 minutes of real time, so the measurement runs only when
/// LUMOTUNE_MEASURE_AUDIO_CLOCK=1; it writes the figures to $LUMOTUNE_SCREENSHOT_DIR/audio-clock.txt.
/// The play clock is constant within a frame, so a reading late in a long frame trails the device by
/// what the device played since the frame began; the check compares at the frame's own moment.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class AudioClockDeviationTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("lumotune-clock-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [MeasureFact]
    public void The_play_clock_stays_within_5_ms_of_the_audio_stream_over_a_3_minute_song()
    {
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("LUMOTUNE_MEASURE_SECONDS"), out var s) ? s : 180;
        var stage = StageFolderWriter.Write(dir, notes: seconds, spacingMs: 1000, holdEvery: 0, seconds: seconds + 2);
        var worst = 0.0;
        var worstSameInstant = 0.0;
        var samples = 0L;
        var sum = 0.0;
        double? first = null;
        var spikes = new List<string>();
        var last = 0.0;
        RaylibHost.Run(
            new RaylibWindowOptions { Width = 270, Height = 480, VSync = false, Audio = true },
            new RaylibHostOptions { ExitAfterSeconds = seconds + 6, UpdateRate = 250 },
            loop =>
            {
                _ = new Lumotune.Game.App.GameApp(loop);
                var (runner, code) = ChartTestRunner.InstallOnWindow(loop, new ChartTestRequest(stage, Autoplay: true), Console.Error, loop.Host.Audio.SampleRate, null);
                Assert.Equal(0, code);
                loop.AddUpdatable(new Probe(runner!, (d, song, within) =>
                {
                    if (Math.Abs(d) > 3)
                    {
                        spikes.Add(FormattableString.Invariant($"at {song:0.000} s: {d:0.000} ms, device clock moved {within:0.000} ms within the frame"));
                    }

                    worstSameInstant = Math.Max(worstSameInstant, Math.Abs(d + within));
                    first ??= d;
                    last = d;
                    worst = Math.Max(worst, Math.Abs(d));
                    sum += Math.Abs(d);
                    samples++;
                }), UpdatePhase.Late);
            });

        var folder = Environment.GetEnvironmentVariable("LUMOTUNE_SCREENSHOT_DIR") is { Length: > 0 } f ? f : Path.GetTempPath();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "audio-clock.txt"), FormattableString.Invariant($"song {seconds} s, {samples} samples, largest deviation {worst:0.000} ms as read at the end of the frame, {worstSameInstant:0.000} ms against the device clock of the frame's own moment, mean {sum / Math.Max(1, samples):0.000} ms, first {first:0.000} ms, last {last:0.000} ms\n{string.Join("\n", spikes.Take(40))}\n"));
        Assert.True(samples > seconds * 50, $"only {samples} samples");
        Assert.True(worstSameInstant <= 5.0, $"largest deviation {worstSameInstant:0.000} ms");
    }

    private sealed class Probe(ChartTestRunner runner, Action<double, double, double> deviation) : IUpdatable
    {
        public void Update(GameTime time)
        {
            var player = runner.Room?.APlayer;
            var channel = runner.Behaviour?.Presenter.Room.ResourceWrapper?.CreateMusicChannel;
            if (player is not { IsPlaying: true } || channel is null || runner.Finished)
            {
                return;
            }

            var source = runner.Behaviour!.SceneObject.Scene!.FindComponent<Lumotune.Engine.Audio.AudioSource>();
            var heard = source?.Time ?? 0f;

            // Skip the very start and the end, where the stream has not begun or has run out.
            if (heard < 0.5f || heard > (source!.Clip?.Length ?? 0f) - 0.5f)
            {
                return;
            }

            var within = player.Channel is { } c ? (c.DspTime - c.FrameTime) * 1000.0 : 0;
            deviation(player.PlayingTimestamp() - (heard * 1000.0), heard, within);
        }
    }
}

/// <summary>Runs only when LUMOTUNE_MEASURE_AUDIO_CLOCK=1 (it takes minutes of real time and needs a display and a sound server).</summary>
public sealed class MeasureFactAttribute : FactAttribute
{
    public MeasureFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("LUMOTUNE_MEASURE_AUDIO_CLOCK") != "1")
        {
            Skip = "set LUMOTUNE_MEASURE_AUDIO_CLOCK=1 (with DISPLAY and a PulseAudio server) to measure the play clock against the audio stream";
        }
    }
}
