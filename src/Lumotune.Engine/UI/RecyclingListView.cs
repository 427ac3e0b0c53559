using System.Numerics;
using Lumotune.Engine.Core;
using Lumotune.Engine.Input;
using Lumotune.Engine.Rendering;

namespace Lumotune.Engine.UI;

/// <summary>
/// A scrolling list that only keeps objects for the cells in view: a cell that scrolls out is hidden
/// and handed out again by <see cref="DequeueCell"/> for the next cell of the same template. The
/// object's <see cref="Transform.Size"/> is the viewport; it clips its cells and scrolls by dragging,
/// with inertia after the finger lifts.
/// </summary>
public sealed class RecyclingListView : UiElement
{
    private List<float> offsets = [];
    private Dictionary<int, SceneObject> active = [];
    private Dictionary<SceneObject, Stack<SceneObject>> pools = [];
    private Dictionary<SceneObject, SceneObject> templateOf = [];
    private List<int> leaving = [];
    private float scrollPosition;
    private float velocity;
    private bool layoutDirty = true;

    public IListDataSource? DataSource { get; set; }

    /// <summary>True: cells stack top to bottom; false: left to right.</summary>
    public bool Vertical { get; set; } = true;

    /// <summary>Gap between cells, in canvas units.</summary>
    public float Spacing { get; set; }

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the fling speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>The object the cells live under.</summary>
    public SceneObject Content { get; private set; } = null!;

    /// <summary>Distance scrolled from the start of the content, in canvas units (0 at the top).</summary>
    public float ScrollPosition
    {
        get => scrollPosition;
        set
        {
            var clamped = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, MaxScrollPosition);
            if (clamped.Equals(scrollPosition))
            {
                return;
            }

            scrollPosition = clamped;
            layoutDirty = true;
            try
            {
                Scrolled?.Invoke(clamped);
            }
            catch (Exception e)
            {
                Loop?.LogError(e);
            }
        }
    }

    public float ViewportSize => Vertical ? Transform.Size.Y : Transform.Size.X;

    public float ContentSize => offsets.Count == 0 ? 0f : offsets[^1] - (offsets.Count > 1 ? Spacing : 0f);

    public float MaxScrollPosition => MathF.Max(0f, ContentSize - ViewportSize);

    /// <summary>Number of cells in view.</summary>
    public int ActiveCellCount => active.Count;

    /// <summary>Cell objects this view has created from templates so far.</summary>
    public int CreatedCellCount { get; private set; }

    /// <summary>Number of times a cell was handed out again instead of being created.</summary>
    public int ReusedCellCount { get; private set; }

    public float Velocity => velocity;

    /// <summary>Canvas units scrolled per wheel notch.</summary>
    public float WheelStep { get; set; } = 120f;

    public event Action<float>? Scrolled;

    /// <summary>A cell left the view and went back to its pool.</summary>
    public event Action<SceneObject>? CellRecycled;

    protected internal override bool HandlesDrag => true;

    /// <summary>Drops every cell in view and asks the data source again (sizes and count included).</summary>
    public void ReloadData(float? scrollTo = null)
    {
        foreach (var (_, cell) in active)
        {
            Recycle(cell);
        }

        active.Clear();
        RebuildOffsets();
        velocity = 0f;
        scrollPosition = Math.Clamp(scrollTo ?? scrollPosition, 0f, MaxScrollPosition);
        layoutDirty = true;
        UpdateCells();
    }

    /// <summary>Asks the data source again for the cells in view (same count and sizes).</summary>
    public void RefreshActiveCells()
    {
        foreach (var (_, cell) in active)
        {
            Recycle(cell);
        }

        active.Clear();
        layoutDirty = true;
        UpdateCells();
    }

    /// <summary>Scroll position that puts cell <paramref name="index"/> at the top (clamped to the content).</summary>
    public float GetScrollPositionForIndex(int index)
    {
        if (offsets.Count <= 1)
        {
            return 0f;
        }

        var i = Math.Clamp(index, 0, offsets.Count - 2);
        return Math.Clamp(offsets[i], 0f, MaxScrollPosition);
    }

    public void JumpToDataIndex(int index)
    {
        velocity = 0f;
        ScrollPosition = GetScrollPositionForIndex(index);
        UpdateCells();
    }

    public bool TryGetActiveCell(int index, out SceneObject cell) => active.TryGetValue(index, out cell!);

    /// <summary>A hidden cell made from <paramref name="template"/> if one is free, else a new copy of it.</summary>
    public SceneObject DequeueCell(SceneObject template)
    {
        if (pools.TryGetValue(template, out var pool) && pool.TryPop(out var reused))
        {
            ReusedCellCount++;
            return reused;
        }

        var cell = SceneObject.Instantiate(template, Content);
        cell.SetActive(false);
        templateOf[cell] = template;
        CreatedCellCount++;
        return cell;
    }

    /// <summary>Stops a fling.</summary>
    public void StopMovement() => velocity = 0f;

    protected override void OnCloned(Component original)
    {
        // The copy lays out its own cells; cells copied along with the template's content are dropped.
        offsets = [];
        active = [];
        pools = [];
        templateOf = [];
        leaving = [];
        CreatedCellCount = 0;
        ReusedCellCount = 0;
        layoutDirty = true;
        var copiedContent = SceneObject.Find("Content");
        if (copiedContent is not null)
        {
            while (copiedContent.ChildList.Count > 0)
            {
                copiedContent.ChildList[^1].Destroy();
            }
        }
    }

    protected internal override void OnCreated()
    {
        Content = SceneObject.Find("Content") ?? new SceneObject("Content", SceneObject);
        if (GetComponent<ClipRect>() is null)
        {
            SceneObject.AddComponent<ClipRect>();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (offsets.Count == 0 && DataSource is not null)
        {
            ReloadData();
        }
    }

    protected internal override void OnPointerDown(in Finger finger) => velocity = 0f;

    protected internal override void OnPointerDrag(in Finger finger, Vector2 delta)
    {
        var along = Vertical ? -delta.Y : -delta.X;
        ScrollPosition += along;
        var dt = Time.UnscaledDeltaTime;
        if (dt > 0)
        {
            velocity = (velocity * 0.5f) + (along / dt * 0.5f);
        }
    }

    protected internal override bool OnWheel(float notches)
    {
        velocity = 0f;
        ScrollPosition -= notches * WheelStep;
        return true;
    }

    protected internal override void OnPointerUp(in Finger finger, bool inside)
    {
        if (!Inertia)
        {
            velocity = 0f;
        }
    }

    protected internal override void Update()
    {
        if (!IsPressed && velocity != 0f)
        {
            var dt = Time.UnscaledDeltaTime;
            var before = scrollPosition;
            ScrollPosition += velocity * dt;
            velocity *= MathF.Pow(DecelerationRate, dt);
            if (MathF.Abs(velocity) < 1f || scrollPosition.Equals(before))
            {
                velocity = 0f;
            }
        }
    }

    protected internal override void LateUpdate() => UpdateCells();

    private void RebuildOffsets()
    {
        offsets.Clear();
        var source = DataSource;
        if (source is null)
        {
            return;
        }

        var position = 0f;
        var count = source.Count;
        offsets.Add(0f);
        for (var i = 0; i < count; i++)
        {
            var raw = source.CellSize(i);
            var size = float.IsFinite(raw) && raw > 0f ? raw : 0f;
            position += size + Spacing;
            offsets.Add(position);
        }
    }

    private void UpdateCells()
    {
        if (!layoutDirty || DataSource is null)
        {
            return;
        }

        layoutDirty = false;
        var count = offsets.Count - 1;
        var first = 0;
        var last = -1;
        if (count > 0)
        {
            first = FindIndexAt(scrollPosition);
            last = FindIndexAt(scrollPosition + ViewportSize);
        }

        foreach (var (index, cell) in active)
        {
            if (index < first || index > last)
            {
                leaving.Add(index);
            }
        }

        foreach (var index in leaving)
        {
            Recycle(active[index]);
            active.Remove(index);
        }

        leaving.Clear();
        for (var i = first; i <= last; i++)
        {
            if (!active.TryGetValue(i, out var cell))
            {
                try
                {
                    cell = DataSource.GetCell(this, i);
                }
                catch (Exception e)
                {
                    Loop?.LogError(e);
                    continue;
                }

                if (cell is null || cell.IsDestroyed)
                {
                    continue;
                }

                if (cell.Parent != Content)
                {
                    cell.SetParent(Content);
                }

                active[i] = cell;
                cell.SetActive(true);
            }

            Place(cell, i);
        }
    }

    private int FindIndexAt(float position)
    {
        // The last cell whose start is at or before the position.
        int lo = 0, hi = offsets.Count - 2;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (offsets[mid] <= position)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return lo;
    }

    private void Place(SceneObject cell, int index)
    {
        var viewport = Transform.Size;
        var cellSize = offsets[index + 1] - offsets[index] - Spacing;
        var t = cell.Transform;
        if (t.Size == Vector2.Zero)
        {
            t.Size = Vertical ? new Vector2(viewport.X, cellSize) : new Vector2(cellSize, viewport.Y);
        }

        var left = -Transform.Pivot.X * viewport.X;
        var top = -Transform.Pivot.Y * viewport.Y;
        var start = offsets[index] - scrollPosition;
        var topLeft = Vertical ? new Vector2(left, top + start) : new Vector2(left + start, top);
        t.LocalPosition = new Vector3(topLeft + (t.Pivot * t.Size), t.LocalPosition.Z);
    }

    private void Recycle(SceneObject cell)
    {
        try
        {
            CellRecycled?.Invoke(cell);
        }
        catch (Exception e)
        {
            Loop?.LogError(e);
        }

        if (templateOf.TryGetValue(cell, out var template) && !cell.IsDestroyed)
        {
            cell.SetActive(false);
            if (!pools.TryGetValue(template, out var pool))
            {
                pools[template] = pool = new Stack<SceneObject>();
            }

            pool.Push(cell);
        }
        else
        {
            templateOf.Remove(cell);
            cell.Destroy();
        }
    }
}
