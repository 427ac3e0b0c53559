using System.Numerics;

namespace Lumotune.Engine.Input;

/// <summary>A key that acts as one finger, held at <see cref="Position"/> (canvas units) while the key is down.</summary>
public sealed class KeyFingerBinding
{
    private static int nextId = 1_000_000;

    public KeyFingerBinding(Key key, Vector2 position)
    {
        Key = key;
        Position = position;
        FingerId = Interlocked.Increment(ref nextId);
    }

    public Key Key { get; }

    public Vector2 Position { get; set; }

    /// <summary>The finger id this binding reports; far above the ids backends give pointers.</summary>
    public int FingerId { get; }
}
