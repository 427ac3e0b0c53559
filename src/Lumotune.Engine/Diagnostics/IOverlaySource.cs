namespace Lumotune.Engine.Diagnostics;

/// <summary>
/// Extra lines for the performance overlay from whoever knows them (the game's play clock, its judge).
/// Called while the overlay is drawn; write with <see cref="OverlayText.Append(string)"/> and numbers, one
/// <see cref="OverlayText.NewLine"/> after each line, and allocate nothing.
/// </summary>
public interface IOverlaySource
{
    void WriteLines(OverlayText text);
}
