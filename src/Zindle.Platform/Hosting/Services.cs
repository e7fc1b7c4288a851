namespace Zindle.Platform.Hosting;

/// <summary>The host's shared facilities (art, text, audio, device), found by type.</summary>
public sealed class Services
{
    private readonly Dictionary<Type, object> items = [];

    public T Add<T>(T service) where T : class
    {
        items[typeof(T)] = service;
        return service;
    }

    public T? TryGet<T>() where T : class => items.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException($"No {typeof(T).Name} was registered with the host.");
}
