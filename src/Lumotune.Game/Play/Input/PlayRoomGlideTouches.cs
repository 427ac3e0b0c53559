using System.Numerics;
using Lumotune.Game.Play.Beatmap;
using Lumotune.Game.Play.Judge;

namespace Lumotune.Game.Play.Input;

/// <summary>The fingers currently down, in screen pixels with y from the bottom.</summary>
public interface IFingerSource
{
    int ReadFingers(Span<Vector2> positions);

    /// <summary>
    /// The fingers, each with the moment it went down when that is new in this update and its source knows
    /// it (seconds of the host's clock, as the engine's fingers carry it); NaN otherwise, for "now".
    /// </summary>
    int ReadFingers(Span<Vector2> positions, Span<double> downAt)
    {
        var count = ReadFingers(positions);
        downAt[..count].Fill(double.NaN);
        return count;
    }
}

/// <summary>
/// Turns the fingers on the screen into the pressed state of the four lanes: the screen is cut into four
/// vertical strips, and a lane is pressed while at least one finger lies in its strip. Knows nothing of
/// notes or time; whenever the set of pressed lanes changes it hands the four lane records to its receiver.
/// A lane's record carries when its earliest new finger went down, where the finger's source knows it.
/// </summary>
public sealed class PlayRoomGlideTouches
{
    private const int MaxFingers = 16;

    private static readonly GameDetailKeyType[] AllTypesArray =
        [GameDetailKeyType.First, GameDetailKeyType.Second, GameDetailKeyType.Third, GameDetailKeyType.Forth];

    private readonly Vector2[] fingerBuffer = new Vector2[MaxFingers];
    private readonly double[] downAtBuffer = new double[MaxFingers];
    private readonly Vector2[][] strips = new Vector2[4][];
    private readonly char[] statusBefore = new char[4];
    private readonly List<IFingerSource> extraSources = [];
    private IFingerSource? fingers;

    public PlayRoomGlideTouches(float screenWidth, float screenHeight, IFingerSource? fingerSource = null)
    {
        TouchInfos =
        [
            new TouchInfo(GameDetailKeyType.First, TouchingPhase.Ended, null),
            new TouchInfo(GameDetailKeyType.Second, TouchingPhase.Ended, null),
            new TouchInfo(GameDetailKeyType.Third, TouchingPhase.Ended, null),
            new TouchInfo(GameDetailKeyType.Forth, TouchingPhase.Ended, null),
        ];
        fingers = fingerSource;
        SetScreenSize(screenWidth, screenHeight);
    }

    public Action<List<TouchInfo>>? TouchStatusAction { get; set; }

    public List<TouchInfo> TouchInfos { get; }

    public IReadOnlyList<GameDetailKeyType> AllTypes => AllTypesArray;

    public float ScreenWidth { get; private set; }

    public float ScreenHeight { get; private set; }

    public void SetFingerSource(IFingerSource? source) => fingers = source;

    /// <summary>Another source of fingers read beside the main one (scripted fingers in a window).</summary>
    public void AddFingerSource(IFingerSource source) => extraSources.Add(source);

    public void SetScreenSize(float width, float height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        for (var i = 0; i < 4; i++)
        {
            strips[i] = BuildStrip((GameDetailKeyType)i, width, height);
        }
    }

    /// <summary>Re-evaluates the lanes: on finger events and once per frame.</summary>
    public void UpdateJudgeTouch()
    {
        for (var i = 0; i < 4; i++)
        {
            statusBefore[i] = TouchInfos[i].Phase == TouchingPhase.Touching ? '1' : '0';
        }

        foreach (var info in TouchInfos)
        {
            info.Phase = TouchingPhase.Ended;
            info.DownAt = double.NaN;
        }

        MarkTouching(fingers);
        foreach (var source in extraSources)
        {
            MarkTouching(source);
        }

        for (var i = 0; i < 4; i++)
        {
            var now = TouchInfos[i].Phase == TouchingPhase.Touching ? '1' : '0';
            if (now != statusBefore[i])
            {
                TouchStatusAction?.Invoke(TouchInfos);
                return;
            }
        }
    }

    private void MarkTouching(IFingerSource? source)
    {
        if (source is null)
        {
            return;
        }

        var count = Math.Min(source.ReadFingers(fingerBuffer, downAtBuffer), MaxFingers);
        for (var f = 0; f < count; f++)
        {
            if (JudgeGameDetailKeyType(fingerBuffer[f]) is { } lane)
            {
                var info = TouchInfoForKeyType(lane);
                info.Phase = TouchingPhase.Touching;
                var at = downAtBuffer[f];
                if (!double.IsNaN(at) && (double.IsNaN(info.DownAt) || at < info.DownAt))
                {
                    info.DownAt = at;
                }
            }
        }
    }

    public string JudgeStatusToString()
    {
        Span<char> chars = stackalloc char[4];
        for (var i = 0; i < 4; i++)
        {
            chars[i] = TouchInfos[i].Phase == TouchingPhase.Touching ? '1' : '0';
        }

        return new string(chars);
    }

    public GameDetailKeyType? JudgeGameDetailKeyType(Vector2 screenPosition)
    {
        for (var i = 0; i < 4; i++)
        {
            if (IsPointInPolygon(screenPosition, strips[i]))
            {
                return (GameDetailKeyType)i;
            }
        }

        return null;
    }

    public TouchInfo TouchInfoForKeyType(GameDetailKeyType lane) => TouchInfos[(uint)lane <= 2u ? (int)lane : 3];

    public IReadOnlyList<Vector2> PointsForKeyType(GameDetailKeyType lane) => strips[(uint)lane <= 2u ? (int)lane : 3];

    /// <summary>Crossing-number test; a point on an edge or a corner counts as inside.</summary>
    public static bool IsPointInPolygon(Vector2 point, IReadOnlyList<Vector2> corners)
    {
        var inside = false;
        var n = corners.Count;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = corners[i];
            var b = corners[j];
            if (OnSegment(point, a, b))
            {
                return true;
            }

            if ((a.Y > point.Y) != (b.Y > point.Y)
                && point.X < ((b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var cross = ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        if (MathF.Abs(cross) > 1e-3f * MathF.Max(1f, Vector2.Distance(a, b)))
        {
            return false;
        }

        return p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X)
            && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);
    }

    private static Vector2[] BuildStrip(GameDetailKeyType lane, float w, float h) => lane switch
    {
        GameDetailKeyType.First => [new(-2 * w, 0), new(-2 * w, h), new(0.25f * w, h), new(0.25f * w, 0)],
        GameDetailKeyType.Second => [new(0.25f * w, 0), new(0.25f * w, h), new(0.5f * w, h), new(0.5f * w, 0)],
        GameDetailKeyType.Third => [new(0.5f * w, 0), new(0.5f * w, h), new(0.75f * w, h), new(0.75f * w, 0)],
        _ => [new(0.75f * w, 0), new(0.75f * w, h), new(2 * w, h), new(2 * w, 0)],
    };
}
