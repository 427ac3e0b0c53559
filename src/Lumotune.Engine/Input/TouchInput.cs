using System.Numerics;
using Lumotune.Engine.Time;

namespace Lumotune.Engine.Input;

/// <summary>
/// Fingers, keys and typed text as of the current update. The loop samples the backend once per
/// update, so every reader in one update sees the same fingers; phases compare with the previous update.
/// Each finger carries the time it reached its phase: the update's own, or for a bound key the backend's
/// stamp of the key event's arrival where it has one (a press judged when it happened, not when polled).
/// </summary>
public sealed class TouchInput
{
    private const int MaxFingers = 64;
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly IInputBackend backend;
    private readonly RawPointer[] raw = new RawPointer[MaxFingers];
    private readonly List<KeyFingerBinding> bindings = [];
    private readonly bool[] keysNow = new bool[KeyCount];
    private readonly bool[] keysBefore = new bool[KeyCount];
    private readonly double[] keyTimes = new double[KeyCount];
    private readonly ITimeSource? updateClock;
    private readonly char[] typed = new char[256];
    private Finger[] fingers = new Finger[MaxFingers];
    private Finger[] previous = new Finger[MaxFingers];
    private int fingerCount;
    private int previousCount;
    private int typedCount;

    /// <param name="backend">The devices.</param>
    /// <param name="updateClock">The host's clock as latched for the update (a finger's time); none reads 0.</param>
    public TouchInput(IInputBackend backend, ITimeSource? updateClock = null)
    {
        this.backend = backend;
        this.updateClock = updateClock;
    }

    /// <summary>Fingers of this update: down ones and those lifted since the previous update.</summary>
    public ReadOnlySpan<Finger> Fingers => fingers.AsSpan(0, fingerCount);

    public int FingerCount => fingerCount;

    /// <summary>Wheel movement of this update and where the mouse was.</summary>
    public WheelInput Wheel { get; private set; }

    private readonly List<string> droppedFiles = [];

    /// <summary>The files dropped onto the window in this update (usually none).</summary>
    public IReadOnlyList<string> DroppedFiles => droppedFiles;

    /// <summary>Characters typed since the previous update.</summary>
    public ReadOnlySpan<char> TypedChars => typed.AsSpan(0, typedCount);

    public IReadOnlyList<KeyFingerBinding> KeyBindings => bindings;

    /// <summary>Raised during the poll for every finger that went down this update.</summary>
    public event Action<Finger>? FingerDown;

    /// <summary>Raised during the poll for every finger that lifted this update.</summary>
    public event Action<Finger>? FingerUp;

    /// <summary>Set by the loop so a throwing listener is logged instead of breaking the poll.</summary>
    internal Action<Exception>? OnListenerError { get; set; }

    public Finger GetFinger(int index) => fingers[index];

    public bool TryGetFinger(int id, out Finger finger)
    {
        for (var i = 0; i < fingerCount; i++)
        {
            if (fingers[i].Id == id)
            {
                finger = fingers[i];
                return true;
            }
        }

        finger = default;
        return false;
    }

    public bool IsKeyDown(Key key) => keysNow[(int)key];

    /// <summary>True in the update in which the key went down.</summary>
    public bool WasKeyPressed(Key key) => keysNow[(int)key] && !keysBefore[(int)key];

    public bool WasKeyReleased(Key key) => !keysNow[(int)key] && keysBefore[(int)key];

    public KeyFingerBinding BindKey(Key key, Vector2 position)
    {
        var binding = new KeyFingerBinding(key, position);
        bindings.Add(binding);
        return binding;
    }

    public void AddKeyBinding(KeyFingerBinding binding) => bindings.Add(binding);

    public bool RemoveKeyBinding(KeyFingerBinding binding) => bindings.Remove(binding);

    public void ClearKeyBindings() => bindings.Clear();

    /// <summary>Samples the backend; called by the loop at the start of every update.</summary>
    public void Poll()
    {
        (fingers, previous) = (previous, fingers);
        previousCount = fingerCount;
        fingerCount = 0;

        var now = updateClock?.Now ?? 0;
        Array.Copy(keysNow, keysBefore, KeyCount);
        for (var k = 1; k < KeyCount; k++)
        {
            keysNow[k] = backend.IsKeyDown((Key)k);
            if (keysNow[k] != keysBefore[k])
            {
                // A stamp from the future (another clock, a backend's fault) would judge a press before it happened.
                var at = backend.KeyChangedAt((Key)k);
                keyTimes[k] = double.IsFinite(at) && at <= now ? at : now;
            }
        }

        var count = Math.Min(backend.ReadPointers(raw), MaxFingers);
        for (var i = 0; i < count; i++)
        {
            AddDown(raw[i].Id, new Vector2(raw[i].X, raw[i].Y), now, now);
        }

        foreach (var binding in bindings)
        {
            if (binding.Key != Key.None && keysNow[(int)binding.Key])
            {
                AddDown(binding.FingerId, binding.Position, keysBefore[(int)binding.Key] ? now : keyTimes[(int)binding.Key], now);
            }
        }

        for (var i = 0; i < previousCount; i++)
        {
            ref readonly var before = ref previous[i];
            if (before.Phase == FingerPhase.Ended || IndexOf(before.Id) >= 0 || fingerCount == MaxFingers)
            {
                continue;
            }

            fingers[fingerCount++] = before with { Phase = FingerPhase.Ended, Time = LiftTime(before.Id, now) };
        }

        typedCount = Math.Max(0, backend.ReadTypedChars(typed));
        var wheel = backend.ReadWheel();
        Wheel = float.IsFinite(wheel.Delta) ? wheel : default;
        droppedFiles.Clear();
        backend.ReadDroppedFiles(droppedFiles);
        if (FingerDown is null && FingerUp is null)
        {
            return;
        }

        for (var i = 0; i < fingerCount; i++)
        {
            var handler = fingers[i].Phase switch
            {
                FingerPhase.Began => FingerDown,
                FingerPhase.Ended => FingerUp,
                _ => null,
            };
            try
            {
                handler?.Invoke(fingers[i]);
            }
            catch (Exception e) when (OnListenerError is not null)
            {
                OnListenerError(e);
            }
        }
    }

    /// <summary>A bound key's finger lifted when its key came up; any other when the update saw it gone.</summary>
    private double LiftTime(int id, double now)
    {
        foreach (var binding in bindings)
        {
            if (binding.FingerId == id && binding.Key != Key.None)
            {
                return keysBefore[(int)binding.Key] && !keysNow[(int)binding.Key] ? keyTimes[(int)binding.Key] : now;
            }
        }

        return now;
    }

    /// <param name="downAt">When it went down, should it be new in this update.</param>
    private void AddDown(int id, Vector2 position, double downAt, double now)
    {
        if (fingerCount == MaxFingers || IndexOf(id) >= 0)
        {
            return;
        }

        var phase = FingerPhase.Began;
        var start = position;
        for (var j = 0; j < previousCount; j++)
        {
            ref readonly var before = ref previous[j];
            if (before.Id == id && before.Phase != FingerPhase.Ended)
            {
                phase = before.Position == position ? FingerPhase.Stationary : FingerPhase.Moved;
                start = before.StartPosition;
                break;
            }
        }

        fingers[fingerCount++] = new Finger(id, position, phase, start) { Time = phase == FingerPhase.Began ? downAt : now };
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < fingerCount; i++)
        {
            if (fingers[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }
}
