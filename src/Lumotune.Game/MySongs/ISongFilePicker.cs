namespace Lumotune.Game.MySongs;

/// <summary>The desktop's own file chooser for a song; the host provides it where the desktop has one.</summary>
public interface ISongFilePicker
{
    /// <summary>
    /// Asks the player for a song file: its path, or null when they closed the chooser. Throws
    /// <see cref="SongPickerUnavailableException"/> when the desktop offers no chooser (the game then
    /// shows its own browser).
    /// </summary>
    Task<string?> PickSongAsync(string title, CancellationToken cancellation);
}

/// <summary>The desktop has no file chooser to offer (no session bus, no portal).</summary>
public sealed class SongPickerUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
