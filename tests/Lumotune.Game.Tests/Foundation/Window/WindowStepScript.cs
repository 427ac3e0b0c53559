using Lumotune.Engine.Core;
using Lumotune.Engine.Raylib.Hosting;
using Lumotune.Engine.Time;

namespace Lumotune.Game.Tests.Foundation.Window;

/// <summary>
/// A window test's script: steps taken one per condition on the loop, each followed by a few frames so
/// what changed is drawn before the next step (a screenshot is of a frame already shown). A failure
/// closes the window and is kept for the test to report.
/// </summary>
internal abstract class WindowStepScript(RaylibBackend window, string folder, string prefix) : IUpdatable
{
    private const int SettleFrames = 12;

    private int settle;

    public int Step { get; private set; }

    public bool Finished { get; private set; }

    public Exception? Error { get; private set; }

    /// <summary>What the step waiting saw last, for a failure's message.</summary>
    public string Detail { get; protected set; } = string.Empty;

    protected RaylibBackend Window => window;

    /// <summary>The loop's unscaled time at this frame.</summary>
    protected double Now { get; private set; }

    public void Update(GameTime time)
    {
        Now = time.UnscaledTime;
        if (Finished || Error is not null)
        {
            return;
        }

        if (settle > 0)
        {
            settle--;
            return;
        }

        try
        {
            if (Advance(Step))
            {
                Step++;
                settle = SettleFrames;
            }
        }
        catch (Exception e)
        {
            Error = e;
            window.RequestClose();
        }
    }

    /// <summary>Takes step <paramref name="step"/> when its condition holds; true when it was taken.</summary>
    protected abstract bool Advance(int step);

    protected void Finish()
    {
        Finished = true;
        window.RequestClose();
    }

    protected void Shot(string name) =>
        Assert.True(window.Window.SaveScreenshot(Path.Combine(folder, $"{prefix}-{name}.png")), "no frame for " + name);
}
