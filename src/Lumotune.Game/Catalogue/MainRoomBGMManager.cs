using Lumotune.Game.Foundation.Singletons;

namespace Lumotune.Game.Catalogue;

/// <summary>
/// The main room's background music. The room has no music of its own yet, so loading finds nothing
/// to play and completes; <see cref="HasMusic"/> says so.
/// </summary>
public sealed class MainRoomBGMManager : Singleton<MainRoomBGMManager>
{
    public bool HasMusic { get; private set; }

    public int LoadCount { get; private set; }

    public Task TryLoadBGMAndPlay(CancellationToken cancellation)
    {
        cancellation.ThrowIfCancellationRequested();
        LoadCount++;
        HasMusic = false;
        return Task.CompletedTask;
    }
}

/// <summary>Pauses the main-room music while an ad plays.</summary>
public sealed class ADEffectPauser
{
    public Action<bool>? OnBgmNeedPause { get; set; }
}
