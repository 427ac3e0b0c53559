using System.Numerics;
using System.Text;
using Lumotune.Engine.Input;
using Lumotune.Engine.Raylib.Rendering;
using Lumotune.Engine.Time;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Lumotune.Engine.Raylib.Input;

/// <summary>
/// Mouse buttons, touch points and the keyboard, sampled by <see cref="Poll"/> before every update.
/// Pointers are reported in canvas units; one that goes down on a letterbox bar is ignored until it
/// lifts, and one that started on the canvas keeps reporting (clamped to the edge) if dragged off it.
/// A key pressed and released between two polls still counts as down for one update (raylib queues
/// key presses), and so does a mouse button (GLFW's sticky buttons, see <see cref="StickyMouseButtons"/>):
/// a click shorter than one poll, or a touchpad tap whose press and release arrive in one batch, gives
/// a pointer down at one poll and up at the next. Where the window's key events are also stamped as they
/// arrive (<see cref="X11KeyStamps"/>), each change of a key the poll sees carries the moment it reached
/// the process (<see cref="KeyChangedAt"/>), so a press is judged when it was made, not when the loop
/// got to it; mouse and touch changes keep the poll's time.
/// </summary>
public sealed class RaylibInput : IInputBackend
{
    private const int TouchIdBase = 100;
    private const int MaxPointers = 16;
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly Func<CanvasViewport> viewport;
    private readonly Func<long> presentedFrames;
    private readonly RawPointer[] pointers = new RawPointer[MaxPointers];
    private readonly HashSet<int> tracked = new();
    private readonly HashSet<int> ignored = new();
    private readonly HashSet<int> seenThisPoll = new();
    private readonly bool[] tapped = new bool[KeyMap.ByKey.Length];
    private readonly bool[] buttonWasDown = new bool[Buttons.Length];
    private readonly StickyMouseButtons? sticky;
    private readonly X11KeyStamps? stamps;
    private readonly ITimeSource? clock;
    private readonly KeyStampMatcher matcher = new();
    private readonly bool[] keyWasDown = new bool[KeyMap.ByKey.Length];
    private readonly double[] keyChangedAt = new double[KeyMap.ByKey.Length];
    private readonly StringBuilder typed = new();
    private int pointerCount;
    private float wheel;
    private long framesAtLastPoll = -1;

    /// <param name="viewport">The canvas placement of the last frame.</param>
    /// <param name="presentedFrames">Frames shown so far: each one pumped window events once more.</param>
    /// <param name="sticky">The window's sticky mouse buttons; without them a click between two polls is not seen.</param>
    /// <param name="stamps">The window's key events stamped at arrival, on <paramref name="clock"/>; without them a key change is the poll's.</param>
    /// <param name="clock">The host's clock.</param>
    internal RaylibInput(Func<CanvasViewport> viewport, Func<long> presentedFrames, StickyMouseButtons? sticky, X11KeyStamps? stamps = null, ITimeSource? clock = null)
    {
        this.viewport = viewport;
        this.presentedFrames = presentedFrames;
        this.sticky = sticky;
        this.stamps = clock is null ? null : stamps;
        this.clock = clock;
        Array.Fill(keyChangedAt, double.NaN);
    }

    /// <summary>Whether key changes carry the moment they reached the process.</summary>
    public bool StampsKeys => stamps is { IsRunning: true };

    /// <summary>Whether a click shorter than one poll is seen (the window's sticky buttons could be reached).</summary>
    public bool SeesShortClicks => sticky is not null;

    /// <summary>Pumps window events and samples every device; the host calls it before each update.</summary>
    public void Poll()
    {
        // A tap seen in the previous poll has had its update; from now on the live state decides.
        Array.Clear(tapped);

        // EndDrawing already pumped events once; read what it queued before pumping again clears it.
        var presented = presentedFrames();
        DrainQueues(wheelIsNew: presented != framesAtLastPoll);
        framesAtLastPoll = presented;
        PollInputEvents();
        DrainQueues(wheelIsNew: true);
        SamplePointers();
        MatchKeyStamps();
    }

    public double KeyChangedAt(Key key)
    {
        var index = (int)key;
        return index > 0 && index < keyChangedAt.Length ? keyChangedAt[index] : double.NaN;
    }

    public int ReadPointers(Span<RawPointer> destination)
    {
        var n = Math.Min(pointerCount, destination.Length);
        pointers.AsSpan(0, n).CopyTo(destination);
        return n;
    }

    public bool IsKeyDown(Key key)
    {
        var index = (int)key;
        if (index <= 0 || index >= KeyMap.ByKey.Length || KeyMap.ByKey[index] == KeyboardKey.Null)
        {
            return false;
        }

        return Raylib_cs.Raylib.IsKeyDown(KeyMap.ByKey[index]) || tapped[index];
    }

    /// <summary>True when the key went down since the previous poll (even if it is already up again).</summary>
    public bool WentDown(Key key)
    {
        var index = (int)key;
        return index > 0 && index < tapped.Length && tapped[index];
    }

    /// <summary>Wheel notches since the previous read, over the canvas point under the mouse (none over a bar).</summary>
    public WheelInput ReadWheel()
    {
        var delta = wheel;
        wheel = 0f;
        if (delta == 0f || !viewport().TryToCanvas(GetMousePosition(), out var at))
        {
            return default;
        }

        return new WheelInput(delta, at.X, at.Y);
    }

    public void ReadDroppedFiles(List<string> paths)
    {
        paths.AddRange(dropped);
        dropped.Clear();
    }

    /// <summary>Drops files as the desktop would (automation of a window whose test cannot drag); seen by the next update.</summary>
    public void DropFiles(IEnumerable<string> paths) => dropped.AddRange(paths);

    public int ReadTypedChars(Span<char> chars)
    {
        var n = Math.Min(typed.Length, chars.Length);
        typed.CopyTo(0, chars, n);
        typed.Remove(0, n);
        return n;
    }

    private readonly List<string> dropped = [];

    private void DrainQueues(bool wheelIsNew)
    {
        if (IsFileDropped())
        {
            ReadDrop();
        }

        // The wheel is state, not a queue: it holds the last pump's movement until the next pump.
        if (wheelIsNew)
        {
            wheel += GetMouseWheelMove();
        }

        for (var codepoint = GetCharPressed(); codepoint != 0; codepoint = GetCharPressed())
        {
            if (Rune.IsValid(codepoint) && typed.Length < 256)
            {
                typed.Append(new Rune(codepoint).ToString());
            }
        }

        for (var key = GetKeyPressed(); key != 0; key = GetKeyPressed())
        {
            var index = Array.IndexOf(KeyMap.ByKey, (KeyboardKey)key);
            if (index > 0)
            {
                tapped[index] = true;
            }
        }
    }

    /// <summary>Gives every key whose state this poll changed the stamp of its event.</summary>
    private void MatchKeyStamps()
    {
        if (stamps is null)
        {
            return;
        }

        while (stamps.Ring.TryRead(out var stamp))
        {
            matcher.Add(stamp);
        }

        var now = clock!.Now;
        for (var index = 1; index < KeyMap.ByKey.Length; index++)
        {
            if (KeyMap.ByKey[index] == KeyboardKey.Null)
            {
                continue;
            }

            var down = IsKeyDown((Key)index);
            if (down != keyWasDown[index])
            {
                keyWasDown[index] = down;
                keyChangedAt[index] = matcher.Take((Key)index, down, now);
            }
        }
    }

    private void SamplePointers()
    {
        pointerCount = 0;
        seenThisPoll.Clear();
        var view = viewport();

        var mouse = GetMousePosition();
        var anyButton = false;
        for (var b = 0; b < Buttons.Length; b++)
        {
            // A press remembered by GLFW counts when this poll's state missed it; after a press that was
            // seen, the remembered one is only its release, which must not hold the button for one more poll.
            var remembered = sticky?.WentDownOrIsDown(b) == true;
            var down = IsMouseButtonDown(Buttons[b]) || (remembered && !buttonWasDown[b]);
            buttonWasDown[b] = down;
            if (down)
            {
                anyButton = true;
                Report(b, mouse, view);
            }
        }

        // Without a real touch device raylib mirrors the left button as touch 0; the mouse already covers it.
        if (!anyButton)
        {
            var touches = Math.Min(GetTouchPointCount(), MaxPointers);
            for (var t = 0; t < touches; t++)
            {
                Report(TouchIdBase + GetTouchPointId(t), GetTouchPosition(t), view);
            }
        }

        tracked.IntersectWith(seenThisPoll);
        ignored.IntersectWith(seenThisPoll);
    }

    private void Report(int id, Vector2 screen, CanvasViewport view)
    {
        seenThisPoll.Add(id);
        if (ignored.Contains(id))
        {
            return;
        }

        if (!tracked.Contains(id))
        {
            if (!view.TryToCanvas(screen, out _))
            {
                ignored.Add(id);
                return;
            }

            tracked.Add(id);
        }

        if (pointerCount < MaxPointers)
        {
            var canvas = view.ToCanvasClamped(screen);
            pointers[pointerCount++] = new RawPointer(id, canvas.X, canvas.Y);
        }
    }

    private unsafe void ReadDrop()
    {
        var list = LoadDroppedFiles();
        try
        {
            for (var i = 0; i < list.Count && dropped.Count < 64; i++)
            {
                if (System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path)
                {
                    dropped.Add(path);
                }
            }
        }
        finally
        {
            UnloadDroppedFiles(list);
        }
    }
}
