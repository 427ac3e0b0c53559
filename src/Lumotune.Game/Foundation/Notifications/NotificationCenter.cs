namespace Lumotune.Game.Foundation.Notifications;

public delegate void NotificationHandler0();

public delegate void NotificationHandlerN(object?[] args);

/// <summary>
/// In-process publish/subscribe hub keyed by a fixed set of names. Main thread only, no locks.
/// Observers are kept in registration order and compared by reference.
/// </summary>
public sealed class NotificationCenter
{
    private readonly Dictionary<Name, OrderedDictionary<object, Delegate?>> notifications = [];
    private readonly List<object> observersToRemove = [];

    public enum Name
    {
        ApplicationDidEnterBackground = 0,
        ApplicationDidEnterForeground = 1,
        NeedSilence = 2,
        GetCoinByAdSuccess = 3,
        ChangeSkinSuccess = 4,
        ChangeChooseSkinItem = 5,
        ClickBoxItem = 6,
        CloseRewardBannerPreview = 7,
    }

    /// <summary>The current app's centre.</summary>
    public static NotificationCenter DefaultCenter => App.GameApp.Current.Notifications;

    /// <summary>True when the name has at least one observer.</summary>
    public bool HasObservers(Name name) => notifications.ContainsKey(name);

    public void AddObserver(object? observer, Name name, NotificationHandler0 handler) => Add(observer, name, handler);

    public void AddObserver(object? observer, Name name, NotificationHandlerN handler) => Add(observer, name, handler);

    public void RemoveObserver(object? observer, Name name)
    {
        if (observer == null || !notifications.TryGetValue(name, out var table))
        {
            return;
        }

        table.Remove(observer);
        if (table.Count == 0)
        {
            notifications.Remove(name);
        }
    }

    public void RemoveAllObserver(Name name) => notifications.Remove(name);

    /// <summary>
    /// Delivers to a snapshot of the observers, so handlers may add or remove observers meanwhile.
    /// An exception from a handler ends the delivery and reaches the poster.
    /// </summary>
    public void PostNotification(Name name, params object?[] args)
    {
        observersToRemove.Clear();
        if (!notifications.TryGetValue(name, out var table))
        {
            return;
        }

        KeyValuePair<object, Delegate?>[] snapshot = [.. table];
        foreach (var (observer, handler) in snapshot)
        {
            switch (handler)
            {
                case NotificationHandler0 noArguments:
                    noArguments();
                    break;
                case NotificationHandlerN withArguments:
                    withArguments(args);
                    break;
                default:
                    // A registration without a handler is dead weight: drop it after this delivery.
                    observersToRemove.Add(observer);
                    break;
            }
        }

        foreach (var observer in observersToRemove)
        {
            RemoveObserver(observer, name);
        }

        observersToRemove.Clear();
    }

    private void Add(object? observer, Name name, Delegate? handler)
    {
        if (observer == null)
        {
            return;
        }

        if (!notifications.TryGetValue(name, out var table))
        {
            table = new OrderedDictionary<object, Delegate?>(ReferenceEqualityComparer.Instance);
            notifications[name] = table;
        }

        table.TryAdd(observer, handler);
    }
}
