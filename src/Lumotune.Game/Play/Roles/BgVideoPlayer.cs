using Lumotune.Engine.Animation;
using Lumotune.Engine.Core;
using Lumotune.Engine.Video;

namespace Lumotune.Game.Play.Roles;

/// <summary>
/// Drives one video background of the role stage: the video player among the object's children, and
/// the animators beside it, which show only while the video plays.
/// </summary>
public sealed class BgVideoPlayer : Component
{
    private List<Animator> animators = [];

    public VideoPlayer? player { get; private set; }

    public IReadOnlyList<Animator> Animators => animators;

    public bool playWhenReady { get; private set; }

    public bool isPlaying { get; private set; }

    public void AddVideo(string? url, bool play)
    {
        playWhenReady = play;
        animators.Clear();
        foreach (var child in SceneObject.Children)
        {
            child.GetComponentsInChildren(animators, includeInactive: true);
        }

        SetAnimatorsActive(false);
        player = FindPlayer();
        if (string.IsNullOrEmpty(url) || player is null)
        {
            return;
        }

        player.Prepared -= OnPrepared;
        player.Prepared += OnPrepared;
        player.Loop = true;
        player.PlayOnPrepared = true;
        player.Prepare(url);
    }

    public void PlayVideo()
    {
        SetAnimatorsActive(true);
        if (player is null)
        {
            return;
        }

        playWhenReady = true;
        isPlaying = true;
        player.Play();
    }

    public void PrePare()
    {
        SetAnimatorsActive(false);
        if (player is null)
        {
            return;
        }

        isPlaying = false;
        player.Prepare();
    }

    public void SetStage(bool pause)
    {
        if (!isPlaying || player is null)
        {
            return;
        }

        if (pause)
        {
            player.Pause();
        }
        else
        {
            player.Play();
        }
    }

    protected override void OnCloned(Component original)
    {
        animators = [];
        player = null;
    }

    protected override void OnDestroy()
    {
        if (player is not null)
        {
            player.Prepared -= OnPrepared;
        }
    }

    private VideoPlayer? FindPlayer()
    {
        foreach (var child in SceneObject.Children)
        {
            if (child.GetComponentInChildren<VideoPlayer>(includeInactive: true) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private void OnPrepared(VideoPlayer video)
    {
        if (video.FrameCount > 1)
        {
            video.Seek(1);
        }

        video.Play();
        if (!playWhenReady)
        {
            isPlaying = false;
            video.Pause();
        }
        else
        {
            isPlaying = true;
        }
    }

    private void SetAnimatorsActive(bool active)
    {
        foreach (var animator in animators)
        {
            animator.SceneObject.SetActive(active);
        }
    }
}
