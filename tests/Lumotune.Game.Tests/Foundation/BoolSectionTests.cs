/*
 * Pins down two reactive building blocks: a flag that leaves its ground value while scopes are
 * held on it, and an observable value that notifies on change. A test creates its own instance,
 * drives it directly with no loop or app, and then checks the current state or what a subscriber
 * received. Subscribing delivers the current value at once, so expected sequences and counts start
 * with that first notification.
 */
using Lumotune.Game.Foundation.Reactive;
using Lumotune.Game.Foundation.Sections;
using R3;

namespace Lumotune.Game.Tests.Foundation;

public sealed class BoolSectionTests
{
    [Fact]
    public void TwoScopes_KeepTheValueFlippedUntilBothClose_AndADoubleDisposeCountsOnce()
    {
        using var section = new BoolSection(false);
        var seen = new List<bool>();
        using var subscription = section.Subscribe(seen.Add);

        var first = section.AcquireScope();
        var second = section.AcquireScope();
        // Level goes 2, 1, 1: the repeated Dispose is ignored. If it counted, Level would reach 0
        // and the value would drop back while the second scope is still open.
        first.Dispose();
        first.Dispose();
        Assert.True(section.Value);
        Assert.Equal(1, section.Level);

        second.Dispose();
        Assert.False(section.Value);
        // Only the steps from level 0 to 1 and from 1 to 0 notify; the second acquire and the
        // first release add nothing.
        Assert.Equal([false, true, false], seen);
    }

    [Fact]
    public void GroundTrueSection_IsFalseWhileAScopeIsOpen()
    {
        using var section = new BoolSection(true);
        using (section.AcquireScope())
        {
            Assert.False(section.Value);
        }

        Assert.True(section.Value);
        Assert.True(section.HasValue);
    }

    [Fact]
    public void Property_SetTrueTwice_HoldsOneScope_AndDisposingItReleasesTheScope()
    {
        using var section = new BoolSection(false);
        var property = section.AcquireProperty();

        // The property holds at most one scope, so one later false is enough to return to level 0.
        property.Value = true;
        property.Value = true;
        Assert.Equal(1, section.Level);

        property.Value = false;
        Assert.Equal(0, section.Level);

        property.Value = true;
        property.Dispose();
        Assert.Equal(0, section.Level);
        Assert.False(section.Value);
    }

    [Fact]
    public void DisposedSection_HasNoValue_AndNewScopesAreHarmless()
    {
        // There is no using here because the section must end before the scope that is still open
        // on it.
        var section = new BoolSection(false);
        var open = section.AcquireScope();
        section.Dispose();

        Assert.False(section.HasValue);
        section.AcquireScope().Dispose();
        open.Dispose();
    }

    [Fact]
    public void ObservableValue_SendsTheCurrentValueAtOnce_ThenOnlyRealChanges()
    {
        using var number = ObservableValue.Create(1);
        var seen = new List<int>();
        using var subscription = number.Subscribe(seen.Add);
        number.Value = 1;
        number.Value = 2;
        number.Value = 2;

        Assert.Equal([1, 2], seen);
    }

    [Fact]
    public void ObservableRecord_SameObjectSendsNothing_AnEqualNewObjectIsAChange()
    {
        var record = new Sample(1);
        using var value = ObservableValue.Create(record);
        var seen = 0;
        using var subscription = value.Subscribe(_ => seen++);

        value.Value = record;
        Assert.Equal(1, seen);

        // Records compare equal by content, so a count of 2 shows that identity decides here, not
        // Equals.
        value.Value = new Sample(1);
        Assert.Equal(2, seen);
    }

    [Fact]
    public void ObservableText_ComparesByContent()
    {
        using var text = ObservableValue.Create("a");
        var seen = 0;
        using var subscription = text.Subscribe(_ => seen++);

        // Builds a separate string object with the same content; an identity check would count it
        // as a change.
        text.Value = new string('a', 1);

        Assert.Equal(1, seen);
    }

    private sealed record Sample(int Number);
}
