namespace Engine;

/// <summary>Host-provided services by interface type (analytics, social, haptics).</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _services = new();

    /// <summary>Offers <paramref name="service"/> as <typeparamref name="T"/>, replacing any earlier one.</summary>
    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;
    /// <summary>The service offered as <typeparamref name="T"/>, or null when the host offers none.</summary>
    public T? Get<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
}
