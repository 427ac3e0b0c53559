namespace Lumotune.Game.WebCache;

/// <summary>
/// Caps how many tasks run at once: tasks wait in arrival order and start, once per frame, while fewer
/// than <see cref="Capacity"/> are working. A started task holds its slot until its done function is called.
/// </summary>
public sealed class TaskLimiter
{
    private readonly Queue<Task> tasks = new();
    private readonly Dictionary<Request, Task> working = new(ReferenceEqualityComparer.Instance);
    private readonly TaskDoneEventHandler start;
    private readonly Action<Request> done;

    public TaskLimiter(TaskDoneEventHandler start, int capacity = 10)
    {
        this.start = start;
        Capacity = capacity;
        done = source => working.Remove(source);
    }

    /// <summary>Starts <paramref name="task"/>; <paramref name="done"/>(source) must be called when it ends.</summary>
    public delegate void TaskDoneEventHandler(Task task, Action<Request> done);

    public int Capacity { get; set; }

    public int WorkingCount => working.Count;

    public int QueuedCount => tasks.Count;

    public Task Push(Request source, Action<Request, float>? progress, Action<Request, TaskResult>? done)
    {
        var task = new Task(source, progress, done);
        tasks.Enqueue(task);
        return task;
    }

    /// <summary>Starts waiting tasks into the free slots; called once per frame.</summary>
    public void Update()
    {
        var free = Capacity - working.Count;
        while (free > 0 && tasks.TryDequeue(out var task))
        {
            working[task.Source] = task;
            free--;
            start(task, done);
        }
    }

    /// <summary>One unit of limited work for a request.</summary>
    public sealed class Task(Request source, Action<Request, float>? progress, Action<Request, TaskResult>? done)
    {
        public Request Source { get; } = source;

        public object? Tag { get; set; }

        public RequestDataConvertHanlder? DataConvertHandler { get; set; }

        public void OnProgress(Request data, float value) => progress?.Invoke(data, value);

        public void OnDone(Request data, TaskResult result) => done?.Invoke(data, result);
    }
}

/// <summary>The outcome of a disk read.</summary>
public sealed class TaskResult
{
    public bool Success { get; set; }

    public byte[]? RawData { get; set; }

    /// <summary>The finished file transfer.</summary>
    public WebTransfer? Tag { get; set; }

    public CacheInfo CacheInfo { get; set; } = new();
}
