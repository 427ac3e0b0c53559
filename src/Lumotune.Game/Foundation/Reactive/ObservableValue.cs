using R3;

namespace Lumotune.Game.Foundation.Reactive;

/// <summary>
/// Observable values with the game's change rule: a subscriber gets the current value at once and
/// then every change; setting an equal value sends nothing, and for reference types (records
/// included) "equal" means the same object, so a fresh record with equal fields is a change.
/// </summary>
public static class ObservableValue
{
    public static ReactiveProperty<T> Create<T>(T initialValue) => new(initialValue, ChangeComparer<T>.Instance);
}

/// <summary>Value equality for value types and strings, reference identity for every other class.</summary>
public sealed class ChangeComparer<T> : IEqualityComparer<T>
{
    private static readonly bool ByReference = !typeof(T).IsValueType && typeof(T) != typeof(string);

    private ChangeComparer()
    {
    }

    public static ChangeComparer<T> Instance { get; } = new();

    public bool Equals(T? x, T? y) =>
        ByReference ? ReferenceEquals(x, y) : EqualityComparer<T>.Default.Equals(x, y);

    public int GetHashCode(T obj) =>
        obj is null ? 0 : ByReference ? System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj) : EqualityComparer<T>.Default.GetHashCode(obj);
}
