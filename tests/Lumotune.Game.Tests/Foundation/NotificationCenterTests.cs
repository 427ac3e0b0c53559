/*
 * Describes the contract of `NotificationCenter`, which keeps handlers by notification name and
 * observer and calls them synchronously from `PostNotification`. The tests register handlers that
 * append to a shared list, post, and compare the list to see who was called and in what order. The
 * rules shown here matter to code that adds or removes observers while a notification is being
 * delivered, or that relies on all handlers being reached.
 */
using Lumotune.Game.Foundation.Notifications;
using static Lumotune.Game.Foundation.Notifications.NotificationCenter;

namespace Lumotune.Game.Tests.Foundation;

public sealed class NotificationCenterTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the center and the call list
    /// start empty each time.
    /// </summary>
    private readonly NotificationCenter center = new();
    private readonly List<string> calls = [];

    [Fact]
    public void Post_WithoutObservers_DoesNothing()
    {
        center.PostNotification(Name.NeedSilence);
        Assert.False(center.HasObservers(Name.NeedSilence));
    }

    /// <summary>
    /// A handler may take no parameters or the argument array. Both shapes share one queue, so "a"
    /// runs before "b", and the values posted after the name arrive as [7, "x"].
    /// </summary>
    [Fact]
    public void Post_CallsBothHandlerShapes_InRegistrationOrder_WithTheArguments()
    {
        object?[]? received = null;
        center.AddObserver("a", Name.ApplicationDidEnterBackground, () => calls.Add("a"));
        center.AddObserver("b", Name.ApplicationDidEnterBackground, args =>
        {
            calls.Add("b");
            received = args;
        });

        center.PostNotification(Name.ApplicationDidEnterBackground, 7, "x");

        Assert.Equal(["a", "b"], calls);
        Assert.Equal([7, "x"], received!);
    }

    /// <summary>
    /// An observer holds one handler per name: the second registration is ignored rather than
    /// replacing the first. A null observer is ignored as well, without an exception. To change a
    /// handler, remove the observer first.
    /// </summary>
    [Fact]
    public void SecondRegistrationOfTheSameObserver_KeepsTheFirstHandler()
    {
        var observer = new object();
        center.AddObserver(observer, Name.NeedSilence, () => calls.Add("first"));
        center.AddObserver(observer, Name.NeedSilence, () => calls.Add("second"));
        center.AddObserver(null, Name.NeedSilence, () => calls.Add("null observer"));

        center.PostNotification(Name.NeedSilence);

        Assert.Equal(["first"], calls);
    }

    /// <summary>
    /// Removal during delivery does not disturb the running post. The first post calls "self",
    /// which removes itself, and still reaches "other"; the second reaches "other" alone, giving
    /// self, other, other.
    /// </summary>
    [Fact]
    public void ObserverRemovingItselfDuringDelivery_TheSnapshotStillReachesEveryone_LaterPostsSkipIt()
    {
        var self = new object();
        center.AddObserver(self, Name.ApplicationDidEnterForeground, () =>
        {
            calls.Add("self");
            center.RemoveObserver(self, Name.ApplicationDidEnterForeground);
        });
        center.AddObserver("other", Name.ApplicationDidEnterForeground, () => calls.Add("other"));

        center.PostNotification(Name.ApplicationDidEnterForeground);
        center.PostNotification(Name.ApplicationDidEnterForeground);

        Assert.Equal(["self", "other", "other"], calls);
    }

    [Fact]
    public void RemovingTheLastObserver_RemovesTheName_AndALaterAddStartsFresh()
    {
        center.AddObserver("a", Name.ClickBoxItem, () => calls.Add("a"));
        center.RemoveObserver("a", Name.ClickBoxItem);
        // Once its last observer has gone, a name reports no observers, just like one that was
        // never registered.
        Assert.False(center.HasObservers(Name.ClickBoxItem));

        // The same observer can register again after removal, and its new handler is the one
        // called. The rule that keeps the first handler does not outlive the removal.
        center.AddObserver("a", Name.ClickBoxItem, () => calls.Add("again"));
        center.PostNotification(Name.ClickBoxItem);
        Assert.Equal(["again"], calls);

        center.RemoveAllObserver(Name.ClickBoxItem);
        // The list still holds the single "again" from the earlier post, which shows that removing
        // all observers silenced the name.
        center.PostNotification(Name.ClickBoxItem);
        Assert.Equal(["again"], calls);
    }

    /// <summary>
    /// Exceptions are not caught per handler. The first one leaves `PostNotification`, the caller
    /// gets it unwrapped, and handlers registered later are skipped for that post.
    /// </summary>
    [Fact]
    public void AThrowingHandler_EndsTheDelivery_AndReachesThePoster()
    {
        center.AddObserver("bad", Name.NeedSilence, () => throw new InvalidOperationException("handler failed"));
        center.AddObserver("later", Name.NeedSilence, () => calls.Add("later"));

        var error = Assert.Throws<InvalidOperationException>(() => center.PostNotification(Name.NeedSilence));

        Assert.Equal("handler failed", error.Message);
        Assert.Empty(calls);
    }

    [Fact]
    public void DefaultCenter_IsTheAppsOwn()
    {
        // `DefaultCenter` gives the center that belongs to the running app, so an app has to exist
        // before it is read.
        using var app = new TestApp();
        Assert.Same(DefaultCenter, DefaultCenter);
        Assert.Same(app.App.Notifications, DefaultCenter);
    }
}
