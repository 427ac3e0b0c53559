/*
 * Prepares, starts and pauses a looping background video and switches its animators on and off.
 * AddVideo comes first: it gathers the animators, finds the player and starts preparing the url.
 * When the player reports Prepared, OnPrepared lets it run or pauses it, depending on
 * PlayWhenReady. PlayVideo and PrePare then switch between shown and hidden, and SetStage pauses
 * or resumes only while IsPlaying is set.
 */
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

    public VideoPlayer? Player { get; private set; }

    public IReadOnlyList<Animator> Animators => animators;

    public bool PlayWhenReady { get; private set; }

    public bool IsPlaying { get; private set; }

    public void AddVideo(string? url, bool play)
    {
        PlayWhenReady = play;
        animators.Clear();
        foreach (var child in SceneObject.Children)
        {
            child.GetComponentsInChildren(animators, includeInactive: true);
        }

        // Done before the early return, so the animators are hidden even without a url or player.
        SetAnimatorsActive(false);
        Player = FindPlayer();
        if (string.IsNullOrEmpty(url) || Player is null)
        {
            return;
        }

        // Removing the handler first keeps it attached once when AddVideo runs again on the same
        // player.
        Player.Prepared -= OnPrepared;
        Player.Prepared += OnPrepared;
        Player.Loop = true;
        Player.PlayOnPrepared = true;
        Player.Prepare(url);
    }

    public void PlayVideo()
    {
        // Comes before the null check, so a background without a video still shows its animators.
        SetAnimatorsActive(true);
        if (Player is null)
        {
            return;
        }

        // If preparation ends after this call, OnPrepared sees the flag and keeps the video
        // running.
        PlayWhenReady = true;
        IsPlaying = true;
        Player.Play();
    }

    public void PrePare()
    {
        SetAnimatorsActive(false);
        if (Player is null)
        {
            return;
        }

        IsPlaying = false;
        Player.Prepare();
    }

    public void SetStage(bool pause)
    {
        // Pausing leaves IsPlaying set, which is what lets a later resume pass this check.
        if (!IsPlaying || Player is null)
        {
            return;
        }

        if (pause)
        {
            Player.Pause();
        }
        else
        {
            Player.Play();
        }
    }

    protected override void OnCloned(Component original)
    {
        // A new list instead of Clear leaves the original's list untouched if both share it. The
        // clone needs its own AddVideo call.
        animators = [];
        Player = null;
    }

    protected override void OnDestroy()
    {
        if (Player is not null)
        {
            Player.Prepared -= OnPrepared;
        }
    }

    /// <summary>
    /// The first child with a player wins; inactive ones count too.
    /// </summary>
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
        // The video was started either way; here it is stopped again, and the cleared IsPlaying
        // keeps SetStage from resuming it.
        if (!PlayWhenReady)
        {
            IsPlaying = false;
            video.Pause();
        }
        else
        {
            IsPlaying = true;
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
