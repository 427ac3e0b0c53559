using Lumotune.Game.Foundation.Reactive;
using R3;

namespace Lumotune.Game.Foundation.Sections;

/// <summary>
/// A boolean that flips away from its ground value while at least one scope is open, for example
/// "muted while anyone asks for silence" (ground value false). Subscribers get the current value
/// at once and then every change.
/// </summary>
public sealed class BoolSection : Observable<bool>, IDisposable
{
    private readonly bool groundValue;
    private readonly ReactiveProperty<bool> result;
    private readonly ReactiveProperty<int> level;
    private readonly IDisposable levelSubscription;
    private bool disposed;

    public BoolSection(bool groundValue)
    {
        this.groundValue = groundValue;
        result = ObservableValue.Create(groundValue);
        level = ObservableValue.Create(0);
        levelSubscription = level.Subscribe(open => result.Value = this.groundValue ^ (open > 0));
    }

    public bool Value => result.Value;

    public bool HasValue => !disposed;

    /// <summary>Number of scopes currently open.</summary>
    public int Level => level.Value;

    /// <summary>Opens one scope; disposing the returned handle closes it (only the first time).</summary>
    public IDisposable AcquireScope()
    {
        if (disposed)
        {
            return Disposable.Empty;
        }

        level.Value += 1;
        return new Scope(this);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        levelSubscription.Dispose();
        result.Dispose();
        level.Dispose();
    }

    protected override IDisposable SubscribeCore(Observer<bool> observer) =>
        result.Subscribe(observer.OnNext, observer.OnErrorResume, observer.OnCompleted);

    private void Release()
    {
        if (!disposed)
        {
            level.Value -= 1;
        }
    }

    private sealed class Scope(BoolSection owner) : IDisposable
    {
        private bool released;

        public void Dispose()
        {
            if (released)
            {
                return;
            }

            released = true;
            owner.Release();
        }
    }
}
