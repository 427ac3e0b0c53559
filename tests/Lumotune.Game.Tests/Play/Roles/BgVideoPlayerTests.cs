/*
 * Checks that a background's video component keeps the video and the background's animators in
 * step. Background builds a root with a nested VideoPlayer and a Sparkle child, and each test adds
 * BgVideoPlayer to that root. AddVideo comes before any playing or pausing, because it links the
 * component to the player and the animators.
 */
using Lumotune.Engine.Animation;
using Lumotune.Engine.Core;
using Lumotune.Engine.Hosting;
using Lumotune.Engine.Video;
using Lumotune.Game.Play.Roles;

namespace Lumotune.Game.Tests.Play.Roles;

public sealed class BgVideoPlayerTests
{
    [Fact]
    public void Pausing_or_resuming_a_video_background_that_is_not_playing_does_nothing()
    {
        using var host = new HeadlessHost();
        var (bg, video, _) = Background(host);
        var player = bg.AddComponent<BgVideoPlayer>();
        // With play: false the video has not started, so the resume below has nothing to resume.
        player.AddVideo(Path.Combine(Path.GetTempPath(), "no-such-video.mp4"), play: false);
        Assert.Same(video, player.Player);

        player.SetStage(pause: false);
        Assert.False(player.IsPlaying);
        Assert.False(video.IsPlaying);
    }

    [Fact]
    public void Child_animators_show_only_while_the_video_plays()
    {
        using var host = new HeadlessHost();
        var (bg, _, sparkle) = Background(host);
        var player = bg.AddComponent<BgVideoPlayer>();
        player.AddVideo("", play: false);
        Assert.Single(player.Animators);
        Assert.False(sparkle.ActiveSelf);

        player.PlayVideo();
        Assert.True(sparkle.ActiveSelf);
        Assert.True(player.IsPlaying && player.PlayWhenReady);

        player.PrePare();
        Assert.False(sparkle.ActiveSelf);
        Assert.False(player.IsPlaying);
        Assert.True(bg.ActiveSelf);
    }

    private static (SceneObject Root, VideoPlayer Video, SceneObject Sparkle) Background(HeadlessHost host)
    {
        var scene = host.Loop.Scenes.CreateScene("Game");
        var root = scene.CreateObject("bg_tunnel");
        // The player sits two levels below the root, so AddVideo must search deeper than direct
        // children to find it.
        var video = new SceneObject("Video", new SceneObject("Scenery", root)).AddComponent<VideoPlayer>();
        var sparkle = new SceneObject("Sparkle", root);
        sparkle.AddComponent<Animator>();
        return (root, video, sparkle);
    }
}
