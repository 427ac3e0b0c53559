/*
 * Holds scripted device state until the engine's poll reads it. Pointers and keys are levels that
 * persist across reads, so a press and release with no poll between them goes unseen. Typed
 * characters, wheel movement and dropped files are queued instead, and reading consumes them.
 */
using Lumotune.Engine.Input;

namespace Lumotune.Engine.Hosting;

/// <summary>Input the test writes: pointers that stay down until lifted, held keys and typed text.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly List<RawPointer> pointers = [];
    private readonly HashSet<Key> keys = [];
    private readonly Queue<char> typed = new();

    public void PointerDown(int id, float x, float y)
    {
        // Removing the id first keeps it unique in the list; pressing a held pointer again without
        // a poll between reads as a move, not a new press.
        PointerUp(id);
        pointers.Add(new RawPointer(id, x, y));
    }

    public void PointerMove(int id, float x, float y)
    {
        for (var i = 0; i < pointers.Count; i++)
        {
            if (pointers[i].Id == id)
            {
                pointers[i] = new RawPointer(id, x, y);
                return;
            }
        }

        throw new InvalidOperationException($"Pointer {id} is not down.");
    }

    public void PointerUp(int id) => pointers.RemoveAll(p => p.Id == id);

    public void KeyDown(Key key) => keys.Add(key);

    public void KeyUp(Key key) => keys.Remove(key);

    public void Type(string text)
    {
        foreach (var c in text)
        {
            typed.Enqueue(c);
        }
    }

    /// <summary>
    /// Notches add up between reads, while the position is that of the latest roll: 1 then 2 reads
    /// as 3 at the second point.
    /// </summary>
    private WheelInput wheel;

    /// <summary>Rolls the wheel by <paramref name="notches"/> over a canvas point; seen by the next update.</summary>
    public void Wheel(float notches, float x, float y) => wheel = new WheelInput(wheel.Delta + notches, x, y);

    public WheelInput ReadWheel()
    {
        var w = wheel;
        wheel = default;
        return w;
    }

    private readonly List<string> dropped = [];

    /// <summary>Drops files onto the window; seen by the next update.</summary>
    public void DropFiles(params string[] paths) => dropped.AddRange(paths);

    public void ReadDroppedFiles(List<string> paths)
    {
        paths.AddRange(dropped);
        dropped.Clear();
    }

    /// <summary>
    /// Lifts pointers and keys only; unread text, wheel movement and files still reach the next
    /// read.
    /// </summary>
    public void ReleaseAll()
    {
        pointers.Clear();
        keys.Clear();
    }

    public int ReadPointers(Span<RawPointer> buffer)
    {
        var n = Math.Min(buffer.Length, pointers.Count);
        for (var i = 0; i < n; i++)
        {
            buffer[i] = pointers[i];
        }

        return n;
    }

    public bool IsKeyDown(Key key) => keys.Contains(key);

    public int ReadTypedChars(Span<char> chars)
    {
        var n = 0;
        // Characters beyond the buffer stay queued: 300 typed into a 256-character buffer arrive
        // as 256, then 44.
        while (n < chars.Length && typed.TryDequeue(out var c))
        {
            chars[n++] = c;
        }

        return n;
    }
}
