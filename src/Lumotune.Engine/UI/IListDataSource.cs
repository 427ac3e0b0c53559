using Lumotune.Engine.Core;

namespace Lumotune.Engine.UI;

/// <summary>What a <see cref="RecyclingListView"/> shows: how many cells, how big each is, and the cell for an index.</summary>
public interface IListDataSource
{
    int Count { get; }

    /// <summary>Height (vertical list) or width (horizontal list) of the cell at <paramref name="index"/>, in canvas units.</summary>
    float CellSize(int index);

    /// <summary>
    /// The cell object for <paramref name="index"/>, filled with that index's data. Take it from
    /// <see cref="RecyclingListView.DequeueCell"/> so that cells scrolled out of view are reused.
    /// </summary>
    SceneObject GetCell(RecyclingListView view, int index);
}
