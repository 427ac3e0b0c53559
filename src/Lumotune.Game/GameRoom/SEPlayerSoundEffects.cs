using Lumotune.Game.Foundation.Sound;
using Lumotune.Game.Network;

namespace Lumotune.Game.GameRoom;

/// <summary>
/// The panels' sounds through the game's sound-effect player. Without a player (no loop, no sounds in
/// the catalogue) the sounds are skipped: a count-in must never fail for want of a click.
/// </summary>
public sealed class SEPlayerSoundEffects : ISoundEffects
{
    /// <summary>
    /// Sound effects whose clips are decoded now rather than at the first sound: decoding them all takes
    /// tens of milliseconds, which the count-in's first click would otherwise stall a frame by.
    /// The game's start-up loads them; a play started on its own (a chart test) calls this.
    /// </summary>
    public static SEPlayerSoundEffects Preloaded()
    {
        var sounds = new SEPlayerSoundEffects();
        try
        {
            LoadedPlayer();
        }
        catch (InvalidOperationException e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }

        return sounds;
    }

    public void Play(string name)
    {
        try
        {
            LoadedPlayer()?.PlayOneShotByName(name, 1f);
        }
        catch (InvalidOperationException e)
        {
            ExceptionHelper.Handle(e, ExceptionHelper.UploadMode.UPLOAD_IF_NEED);
        }
    }

    private static SEPlayer? LoadedPlayer()
    {
        var player = SEPlayer.Instance;
        if (player is { LoadedNames.Count: 0 })
        {
            player.LoadAudioClip();
        }

        return player;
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
