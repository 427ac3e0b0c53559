namespace Lumotune.Engine.Core;

/// <summary>One instance per type, shared by everything that runs on a loop (audio mixer, asset catalogue...).</summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> services = [];

    public void Add<T>(T service)
        where T : class => services[typeof(T)] = service;

    public T Get<T>()
        where T : class =>
        TryGet<T>(out var service) ? service : throw new InvalidOperationException($"No {typeof(T).Name} service is registered.");

    public bool TryGet<T>(out T service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null!;
        return false;
    }

    public T GetOrAdd<T>(Func<T> create)
        where T : class => GetOrAdd(create, static create => create());

    /// <summary>As <see cref="GetOrAdd{T}(Func{T})"/> with the creation's input passed in, so that a lookup made every
    /// frame allocates no closure.</summary>
    public T GetOrAdd<T, TState>(TState state, Func<TState, T> create)
        where T : class
    {
        if (!TryGet<T>(out var service))
        {
            service = create(state);
            Add(service);
        }

        return service;
    }

    public bool Remove<T>()
        where T : class => services.Remove(typeof(T));
}
