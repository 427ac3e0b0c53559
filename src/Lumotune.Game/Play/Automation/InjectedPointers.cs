using System.Numerics;
using Lumotune.Engine.Rendering;
using Lumotune.Game.Play.Input;

namespace Lumotune.Game.Play.Automation;

/// <summary>
/// Scripted fingers for a window, whose input device cannot be fed: lane fingers join the lane input as
/// a finger source, and button taps go to the panels as taps.
/// </summary>
public sealed class InjectedPointers : ChartTestRunner.IPointerInjector, IFingerSource
{
    private const int FirstLanePointer = 100;

    private readonly Dictionary<int, Vector2> down = [];

    /// <summary>Receives taps of pointers that are not lane fingers (the panels' buttons).</summary>
    public Action<Vector2>? Tap { get; set; }

    public void Down(int id, Vector2 canvasPoint)
    {
        if (id < FirstLanePointer)
        {
            Tap?.Invoke(canvasPoint);
            return;
        }

        down[id] = canvasPoint;
    }

    public void Up(int id) => down.Remove(id);

    public int ReadFingers(Span<Vector2> positions)
    {
        var count = 0;
        foreach (var p in down.Values)
        {
            if (count >= positions.Length)
            {
                break;
            }

            positions[count++] = new Vector2(p.X, Canvas.DesignHeight - p.Y);
        }

        return count;
    }
}
