/*
 * Wraps the outcome of a request as one of two nested cases, so that "no data" is a state of its
 * own and not a null. Callers test HasValue or match on Value, and ParseValid carries an empty
 * result through a chain without running the parser.
 */
namespace Lumotune.Game.Network;

/// <summary>A value or nothing, compared by value: what the retry loops hand a screen.</summary>
public abstract class Maybe<T> : IEquatable<Maybe<T>>
{
    /// <summary>
    /// Private, so only the nested types can derive and the cases stay these two.
    /// </summary>
    private Maybe()
    {
    }

    public static Maybe<T> Empty { get; } = new EmptyMaybe();

    public abstract bool HasValue { get; }

    /// <summary>
    /// Does not check for null: Of(null) has a value and is not equal to Empty.
    /// </summary>
    public static Maybe<T> Of(T val) => new Value(val);

    public Maybe<TU> ParseValid<TU>(Func<T, TU> parser) =>
        this is Value value ? Maybe<TU>.Of(parser(value.Val)) : Maybe<TU>.Empty;

    public Maybe<TU> ParseValid<TU>(Func<T, Maybe<TU>> parser) =>
        this is Value value ? parser(value.Val) : Maybe<TU>.Empty;

    public abstract bool Equals(Maybe<T>? other);

    public override bool Equals(object? obj) => obj is Maybe<T> other && Equals(other);

    public abstract override int GetHashCode();

    public sealed class Value(T val) : Maybe<T>
    {
        public T Val { get; } = val;

        public override bool HasValue => true;

        public override bool Equals(Maybe<T>? other) => other is Value value && EqualityComparer<T>.Default.Equals(Val, value.Val);

        public override int GetHashCode() => Val is null ? 0 : EqualityComparer<T>.Default.GetHashCode(Val);

        public override string ToString() => $"Value({Val})";
    }

    private sealed class EmptyMaybe : Maybe<T>
    {
        public override bool HasValue => false;

        public override bool Equals(Maybe<T>? other) => other is EmptyMaybe;

        public override int GetHashCode() => 0;

        public override string ToString() => "Empty";
    }
}
