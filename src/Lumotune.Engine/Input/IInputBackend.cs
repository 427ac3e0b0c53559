namespace Lumotune.Engine.Input;

/// <summary>Raw device state, sampled once per engine update.</summary>
public interface IInputBackend
{
    /// <summary>
    /// Fills <paramref name="pointers"/> with every pointer that is down now (mouse buttons and
    /// touch points), positions in design-canvas units. Returns the count written.
    /// </summary>
    int ReadPointers(Span<RawPointer> pointers);

    /// <summary>True while the key is held.</summary>
    bool IsKeyDown(Key key);

    /// <summary>
    /// When the key's latest change as <see cref="IsKeyDown"/> reports it (down or up) reached the process,
    /// in seconds of the host's clock, for a backend that stamps key events as they arrive; NaN for one that
    /// does not, or when the change could not be matched to a stamp (the update's time stands for it then).
    /// </summary>
    double KeyChangedAt(Key key) => double.NaN;

    /// <summary>Characters typed since the last update, for text fields.</summary>
    int ReadTypedChars(Span<char> chars);

    /// <summary>
    /// Mouse-wheel movement since the last update, in notches (positive: rolled away from the user,
    /// scrolling content up into view), with the mouse position in design-canvas units. Backends
    /// without a wheel keep this default.
    /// </summary>
    WheelInput ReadWheel() => default;

    /// <summary>
    /// Adds to <paramref name="paths"/> the files dropped onto the window since the last update (full
    /// paths, in the order the desktop gave them). Backends without a window keep this default.
    /// </summary>
    void ReadDroppedFiles(List<string> paths)
    {
    }
}

/// <summary>A wheel movement over a canvas point.</summary>
public readonly record struct WheelInput(float Delta, float X, float Y);

/// <summary>A pointer that is down. <see cref="Id"/> is stable while it stays down.</summary>
public readonly record struct RawPointer(int Id, float X, float Y);
