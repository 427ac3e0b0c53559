/*
 * Checks video playback against a small generated clip whose frames are told apart by their grey
 * level. The TestVideo fixture supplies the clip and a folder; its Path is null on a machine
 * without ffmpeg, and the tests that need a real clip then return early and pass. Two clocks are
 * at work: video time moves only by what is given to Advance or to the host's Step, while decoding
 * takes real time. Tests therefore move video time by a known amount, then poll with a step of
 * zero until the expected frame arrives.
 */
using System.Diagnostics;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Video;

namespace Lumotune.Engine.Tests.Video;

public sealed class VideoPlaybackTests(TestVideo video) : IClassFixture<TestVideo>
{
    /// <summary>Decoding happens in a child process: wait for it (real time) while the video stands still.</summary>
    private static void WaitForFrame(VideoPlayback playback, long frame)
    {
        var clock = Stopwatch.StartNew();
        while (playback.Frame != frame)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"frame {frame} never arrived (showing {playback.Frame}, {playback.Error})");
            Thread.Sleep(2);
            // A zero advance takes in frames that have been decoded without moving the video time,
            // so waiting cannot skip past the wanted frame. The limit above turns a stuck decoder
            // into a failed test instead of a hang.
            playback.Advance(0);
        }
    }

    private static void AssertShows(VideoPlayback playback, long frame)
    {
        Assert.Equal(frame, playback.Frame);
        // The picture is checked as well as the frame number, with two grey levels of room for
        // what encoding may change.
        Assert.InRange(TestVideo.GreyOf(playback.Texture!.Pixels), TestVideo.ExpectedGrey(frame) - 2, TestVideo.ExpectedGrey(frame) + 2);
    }

    [Fact]
    public async Task Prepare_probes_the_file_and_shows_the_first_frame()
    {
        if (video.Path is null)
        {
            return; // no ffmpeg here: the unavailable tests cover this machine
        }

        using var playback = new VideoPlayback();
        Assert.True(await playback.PrepareAsync(video.Path));

        Assert.Equal(VideoState.Prepared, playback.State);
        Assert.Equal(new VideoInfo(TestVideo.Width, TestVideo.Height, 10, TestVideo.Frames), playback.Info);
        // Being prepared does not mean that a picture is there yet; frame 0 arrives later and has
        // to be waited for.
        WaitForFrame(playback, 0);
        AssertShows(playback, 0);
        Assert.True(playback.Texture!.Version > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(17)]
    [InlineData(29)]
    public async Task Seeking_while_paused_shows_exactly_that_frame(long frame)
    {
        if (video.Path is null)
        {
            return;
        }

        using var playback = new VideoPlayback();
        await playback.PrepareAsync(video.Path);
        WaitForFrame(playback, 0);

        // Seek only asks for the frame, and the old one may stay visible until the new one is
        // decoded.
        playback.Seek(frame);
        WaitForFrame(playback, frame);

        AssertShows(playback, frame);
        // At 10 frames per second this would be ten frames if the video were playing.
        playback.Advance(1.0);
        AssertShows(playback, frame); // paused: time does not move it
    }

    [Fact]
    public async Task Playing_follows_the_given_time_and_stops_at_the_end()
    {
        if (video.Path is null)
        {
            return;
        }

        using var playback = new VideoPlayback();
        await playback.PrepareAsync(video.Path);
        // Starting at frame 25 leaves four frames to play before the end at 29.
        playback.Seek(25);
        WaitForFrame(playback, 25);
        playback.Play();

        for (var expected = 26; expected <= 29; expected++)
        {
            // One frame lasts 0.1 s. Waiting for each frame before the next advance keeps a slow
            // decoder from making the video skip.
            playback.Advance(0.1);
            WaitForFrame(playback, expected);
            AssertShows(playback, expected);
        }

        var clock = Stopwatch.StartNew();
        // The end may be noticed only some time after the last frame is shown, so time is given in
        // small steps until playback stops. Frame 29 must still be on show afterwards.
        while (playback.IsPlaying && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            playback.Advance(0.1);
            Thread.Sleep(2);
        }

        Assert.False(playback.IsPlaying);
        AssertShows(playback, 29);
    }

    [Fact]
    public async Task A_looping_video_starts_over_after_its_last_frame()
    {
        if (video.Path is null)
        {
            return;
        }

        using var playback = new VideoPlayback { Loop = true };
        var loops = 0;
        playback.LoopPointReached += _ => loops++;
        await playback.PrepareAsync(video.Path);
        playback.Seek(28);
        WaitForFrame(playback, 28);
        playback.Play();

        playback.Advance(0.1);
        WaitForFrame(playback, 29);
        var clock = Stopwatch.StartNew();
        // Stops advancing as soon as the loop is reported, so the video stands at its start when
        // frame 0 is awaited and a second loop cannot be counted.
        while (loops == 0 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            playback.Advance(0.1);
            Thread.Sleep(2);
        }

        WaitForFrame(playback, 0);
        Assert.Equal(1, loops);
        Assert.True(playback.IsPlaying);
    }

    [Fact]
    public async Task Without_ffmpeg_the_player_is_unavailable_and_nothing_throws()
    {
        // Null for both tools stands for a machine without ffmpeg, whatever is installed here, so
        // this test needs no early return.
        using var playback = new VideoPlayback(new VideoTools(null, null));

        Assert.False(await playback.PrepareAsync(video.Path ?? "/nowhere/x.mp4"));

        Assert.False(playback.IsAvailable);
        Assert.Equal(VideoState.Unavailable, playback.State);
        Assert.StartsWith("unavailable", playback.Error);
        // On an unavailable player these calls must do nothing and must not throw.
        playback.Play();
        playback.Seek(3);
        playback.Advance(1);
        Assert.False(playback.IsPlaying);
        Assert.Null(playback.Texture);
    }

    [Theory]
    [InlineData("not a video")]
    [InlineData("")]
    public async Task A_file_that_does_not_decode_is_unavailable(string content)
    {
        if (video.Path is null)
        {
            return;
        }

        // The content's length keeps the two cases in separate files, broken11.mp4 and
        // broken0.mp4.
        var path = Path.Combine(video.Folder, $"broken{content.Length}.mp4");
        File.WriteAllText(path, content);
        using var playback = new VideoPlayback();
        string? reported = null;
        playback.ErrorOccurred += (_, message) => reported = message;

        Assert.False(await playback.PrepareAsync(path));

        Assert.False(playback.IsAvailable);
        Assert.StartsWith("unavailable", reported);
    }

    [Fact]
    public async Task A_playlist_posing_as_an_mp4_is_not_followed()
    {
        if (video.Path is null)
        {
            return;
        }

        var path = Path.Combine(video.Folder, "playlist.mp4");
        // The playlist's one entry is the real clip, which does decode. Preparing would therefore
        // succeed if the entry were opened, and the refusal shows that it was not.
        File.WriteAllText(path, $"#EXTM3U\n#EXT-X-TARGETDURATION:1\n#EXTINF:1,\n{video.Path}\n#EXT-X-ENDLIST\n");
        using var playback = new VideoPlayback();

        Assert.False(await playback.PrepareAsync(path));

        Assert.Equal(VideoState.Unavailable, playback.State);
    }

    [Fact]
    public async Task A_missing_file_is_unavailable()
    {
        using var playback = new VideoPlayback();

        // Needs no check for ffmpeg, since a missing file ends as unavailable with or without the
        // tools.
        Assert.False(await playback.PrepareAsync(Path.Combine(video.Folder, "absent.mp4")));

        Assert.Equal(VideoState.Unavailable, playback.State);
    }

    [Fact]
    public void The_component_prepares_and_plays_on_the_headless_loop()
    {
        if (video.Path is null)
        {
            return;
        }

        using var host = new HeadlessHost();
        host.Loop.Scenes.Register("Game", _ => { });
        var scene = host.Loop.Scenes.LoadScene("Game");
        var player = scene.CreateObject("video").AddComponent<VideoPlayer>();
        var preparedOnLoop = false;
        // Preparing goes on in the background, so this records whether the event comes back on the
        // loop's thread, where handlers can touch the scene.
        player.Prepared += _ => preparedOnLoop = host.Loop.Context.IsMainThread;
        player.Prepare(video.Path);

        StepUntil(host, () => player.IsPrepared && player.Frame == 0);
        Assert.True(preparedOnLoop);
        player.Play();
        // Moves the video by one frame; the zero steps that follow only wait for that frame to be
        // decoded.
        host.Step(0.1f);
        StepUntil(host, () => player.Frame == 1, dt: 0f);
        Assert.InRange(TestVideo.GreyOf(player.Texture!.Pixels), TestVideo.ExpectedGrey(1) - 2, TestVideo.ExpectedGrey(1) + 2);

        player.Pause();
        // A playing video would move on by several frames here, so staying at 1 shows that the
        // pause holds.
        host.Step(0.5f);
        Assert.Equal(1, player.Frame);
    }

    private static void StepUntil(HeadlessHost host, Func<bool> condition, float dt = 0f)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the video did not get there");
            Thread.Sleep(2);
            // Stepping also runs the work queued for the loop, such as the Prepared event. With
            // the default dt of zero, no video time passes while waiting.
            host.Step(dt);
        }
    }
}
