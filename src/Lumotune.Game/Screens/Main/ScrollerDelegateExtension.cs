using Lumotune.Engine.Core;
using Lumotune.Engine.UI;

namespace Lumotune.Game.Screens.Main;

/// <summary>The height of an extra cell, asked of its template.</summary>
public interface ISizeCalculator<T>
{
    float Caluclate(T template);
}

/// <summary>A size from a function; <see cref="Lazy"/> asks once and keeps the answer.</summary>
public class SizeCalculator<T>(Func<T, float> calculate) : ISizeCalculator<T>
{
    public virtual float Caluclate(T template) => calculate(template);

    public sealed class Lazy(Func<T, float> calculate) : SizeCalculator<T>(calculate)
    {
        private float? cached;

        public override float Caluclate(T template) => cached ??= base.Caluclate(template);
    }
}

/// <summary>An extra cell: its template, what to do with a new one, and its size (the template's height when none is given).</summary>
public sealed record CellDescriptor<T>(SceneObject CellPrefab, Action<SceneObject>? AfterCreate, ISizeCalculator<SceneObject>? SizeCalculator);

/// <summary>A data source with one extra cell at a fixed place, the others forwarded to the inner source.</summary>
public abstract class AddToDirectionDelegate<T>(IListDataSource inner, CellDescriptor<T> descriptor) : IListDataSource
{
    protected IListDataSource Inner => inner;

    public int Count => inner.Count + 1;

    /// <summary>Where the extra cell stands: 0 at the top, the inner count at the bottom.</summary>
    protected abstract int ExtraPosition { get; }

    /// <summary>What is added to an index to reach the inner source's index.</summary>
    protected abstract int InnerOffset { get; }

    public float CellSize(int index) =>
        index == ExtraPosition
            ? descriptor.SizeCalculator?.Caluclate(descriptor.CellPrefab) ?? descriptor.CellPrefab.Transform.Size.Y
            : inner.CellSize(index + InnerOffset);

    public SceneObject GetCell(RecyclingListView view, int index)
    {
        if (index != ExtraPosition)
        {
            return inner.GetCell(view, index + InnerOffset);
        }

        var cell = view.DequeueCell(descriptor.CellPrefab);
        descriptor.AfterCreate?.Invoke(cell);
        return cell;
    }
}

public sealed class AddToTopDelegate<T>(IListDataSource inner, CellDescriptor<T> descriptor) : AddToDirectionDelegate<T>(inner, descriptor)
{
    protected override int ExtraPosition => 0;

    protected override int InnerOffset => -1;
}

public sealed class AddToBottomDelegate<T>(IListDataSource inner, CellDescriptor<T> descriptor) : AddToDirectionDelegate<T>(inner, descriptor)
{
    protected override int ExtraPosition => Inner.Count;

    protected override int InnerOffset => 0;
}

/// <summary>Forwards each call to <c>match</c> while the predicate holds at that moment, else to <c>inner</c>.</summary>
public sealed class WhenDelegate(IListDataSource inner, Func<bool> predicate, IListDataSource match) : IListDataSource
{
    public int Count => predicate() ? match.Count : inner.Count;

    public float CellSize(int index) => predicate() ? match.CellSize(index) : inner.CellSize(index);

    public SceneObject GetCell(RecyclingListView view, int index) => predicate() ? match.GetCell(view, index) : inner.GetCell(view, index);
}

/// <summary>Composes list data sources: an extra cell at the top or the bottom, or a choice between two sources.</summary>
public static class ScrollerDelegateExtension
{
    public static IListDataSource AddCellToTop(this IListDataSource inner, SceneObject template, Action<SceneObject>? afterCreate = null, ISizeCalculator<SceneObject>? sizeCalculator = null) =>
        new AddToTopDelegate<SceneObject>(inner, new CellDescriptor<SceneObject>(template, afterCreate, sizeCalculator));

    public static IListDataSource AddCellToBottom(this IListDataSource inner, SceneObject template, Action<SceneObject>? afterCreate = null, ISizeCalculator<SceneObject>? sizeCalculator = null) =>
        new AddToBottomDelegate<SceneObject>(inner, new CellDescriptor<SceneObject>(template, afterCreate, sizeCalculator));

    public static IListDataSource When(this IListDataSource inner, Func<bool> predicate, Func<IListDataSource, IListDataSource> match) =>
        new WhenDelegate(inner, predicate, match(inner));
}
