namespace Roofline.Platform;

/// <summary>
/// Platform services by type (HTTP, ads, the host, the share sheet...). A host registers what it has
/// once, in <see cref="EngineOptions.Services"/>; components reach them with
/// <see cref="Component.Service{T}"/>. Adding a service needs no change to the engine.
/// </summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> _byType = new();

    /// <summary>Registers <paramref name="service"/> as the <typeparamref name="T"/> of this engine (a later one replaces it).</summary>
    public Services Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        _byType[typeof(T)] = service;
        return this;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered <typeparamref name="T"/>, or the one <paramref name="make"/> builds and registers now.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = make();
        _byType[typeof(T)] = made;
        return made;
    }

    public bool Has<T>() where T : class => _byType.ContainsKey(typeof(T));

    /// <summary>Every service that holds resources, for the engine's shutdown.</summary>
    internal IEnumerable<object> All => _byType.Values;
}
