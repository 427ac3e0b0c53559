using Lumotune.Engine.Core;
using Lumotune.Engine.Rendering;
using Lumotune.Engine.Video;

namespace Lumotune.Game.Play.Roles;

/// <summary>Shows the current frame of the video player on the same object through its sprite renderer.</summary>
public sealed class VideoTextureView : Component
{
    private VideoPlayer? player;
    private SpriteRenderer? view;

    protected override void OnEnable()
    {
        player = GetComponent<VideoPlayer>();
        view = GetComponent<SpriteRenderer>();
    }

    protected override void LateUpdate()
    {
        if (player is not null && view is not null)
        {
            view.Texture = player.Texture;
        }
    }

    protected override void OnCloned(Component original)
    {
        player = null;
        view = null;
    }
}
