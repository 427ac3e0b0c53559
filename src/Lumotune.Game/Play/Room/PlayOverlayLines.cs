using Lumotune.Engine.Diagnostics;

namespace Lumotune.Game.Play.Room;

/// <summary>
/// The play's lines on the engine's performance overlay: how far the play clock stands from the audio
/// stream, and the last presses' offsets from their notes. Nothing while no play runs.
/// </summary>
public sealed class PlayOverlayLines(GameCenter center) : IOverlaySource
{
    public void WriteLines(OverlayText text)
    {
        if (center.GameRoomManager?.APlayer is not { } player)
        {
            return;
        }

        text.Append("play clock - audio stream ");
        if (player.ClockDeviationMs() is { } deviation)
        {
            text.Append(deviation, "+0.0;-0.0;0.0").Append(" ms");
        }
        else
        {
            text.Append("(not running)");
        }

        text.NewLine();
    }
}
