namespace Lumotune.Engine.Time;

/// <summary>
/// The middle rung of the clock ladder: reads its source once per frame, when the loop latches it,
/// and answers that value until the next frame. Everything that reads it during one frame sees the
/// same instant, however long the frame takes.
/// </summary>
public sealed class FrameClock : ITimeSource
{
    private readonly ITimeSource source;

    public FrameClock(ITimeSource source)
    {
        this.source = source;
        Now = source.Now;
    }

    /// <summary>The source's value at the start of the current frame.</summary>
    public double Now { get; private set; }

    /// <summary>The source's value now, bypassing the latch (for measuring inside a frame).</summary>
    public double Live => source.Now;

    /// <summary>Called by the loop at the start of every frame.</summary>
    public void Latch() => Now = source.Now;
}
