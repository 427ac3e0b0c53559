using Lumotune.Game.Foundation.Sound;
using Lumotune.Game.Network;

namespace Lumotune.Game.GameRoom;

/// <summary>
/// The panels' sounds through the game's sound-effect player. Without a player (no loop, no sounds in
/// the catalogue) the sounds are skipped: a count-in must never fail for want of a click.
/// </summary>
public sealed class SEPlayerSoundEffects : ISoundEffects
{
    public void Play(string name)
    {
        try
        {
            var player = SEPlayer.Instance;
            if (player is null)
            {
                return;
            }

            if (player.LoadedNames.Count == 0)
            {
                player.LoadAudioClip();
            }

            player.PlayOneShotByName(name, 1f);
        }
        catch (InvalidOperationException e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    public void StopAll()
    {
        try
        {
            SEPlayer.Instance?.StopAll();
        }
        catch (InvalidOperationException e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }
}
