using Lumotune.Game.Foundation.Reactive;
using R3;

namespace Lumotune.Game.Foundation.Sections;

/// <summary>
/// A settable boolean that holds exactly one scope of its section while true, so a switch such as
/// "sound effects off" counts as one silence request however often it is set.
/// </summary>
public sealed class BoolSectionProperty : IDisposable
{
    private readonly BoolSection section;
    private readonly ReactiveProperty<bool> property = ObservableValue.Create(false);
    private readonly IDisposable subscription;
    private IDisposable? keptScope;

    public BoolSectionProperty(BoolSection section)
    {
        this.section = section;
        subscription = property.Subscribe(OnValueChanged);
    }

    public bool Value
    {
        get => property.Value;
        set => property.Value = value;
    }

    public Observable<bool> AsObservable() => property;

    public void Dispose()
    {
        subscription.Dispose();
        property.Dispose();
        keptScope?.Dispose();
        keptScope = null;
    }

    private void OnValueChanged(bool value)
    {
        if (value)
        {
            keptScope ??= section.AcquireScope();
        }
        else
        {
            keptScope?.Dispose();
            keptScope = null;
        }
    }
}

public static class BoolSectionExtension
{
    public static BoolSectionProperty AcquireProperty(this BoolSection section) => new(section);
}
