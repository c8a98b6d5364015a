namespace Quillora.Platform.Engine;

/// <summary>
/// The engine's subsystems by type (physics world, audio output, tracker, content delivery...), so each subsystem
/// attaches itself without the core knowing it.
/// </summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _services = new();

    public void Set<T>(T service) where T : class => _services[typeof(T)] = service;

    public T? Find<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of a type, made by <paramref name="create"/> the first time it is asked for.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create();
        _services[typeof(T)] = made;
        return made;
    }
}
