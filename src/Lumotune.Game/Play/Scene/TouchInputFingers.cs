using System.Numerics;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Play.Input;

namespace Lumotune.Game.Play.Scene;

/// <summary>
/// The engine's fingers (mouse, touch and key fingers) as the lane input sees them: the design canvas
/// is the screen, with y turned to count from the bottom. A finger new in this update comes with the time
/// it went down (a key press stamped at its arrival).
/// </summary>
public sealed class TouchInputFingers(TouchInput input) : IFingerSource
{
    public int ReadFingers(Span<Vector2> positions) => ReadFingers(positions, []);

    public int ReadFingers(Span<Vector2> positions, Span<double> downAt)
    {
        var count = 0;
        foreach (var finger in input.Fingers)
        {
            if (count >= positions.Length)
            {
                break;
            }

            if (finger.IsDown)
            {
                if (count < downAt.Length)
                {
                    downAt[count] = finger.Phase == FingerPhase.Began ? finger.Time : double.NaN;
                }

                positions[count++] = new Vector2(finger.Position.X, Canvas.DesignHeight - finger.Position.Y);
            }
        }

        return count;
    }
}
