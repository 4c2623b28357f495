using System.Collections;

namespace Gridfill.Platform;

/// <summary>
/// The services a game hands its engine, found by type. The engine knows none of them: it only keeps them for
/// the game's code, so that one engine's services are never another's.
/// </summary>
public sealed class ServiceList : IEnumerable<object>
{
    private readonly List<object> _services = [];

    public void Add(object service) => _services.Add(service);

    /// <summary>The first service of type <typeparamref name="T"/>, or null.</summary>
    public T? Find<T>()
        where T : class
    {
        foreach (var service in _services)
        {
            if (service is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The first service of type <typeparamref name="T"/>; one made by <paramref name="create"/> from
    /// <paramref name="arg"/> is kept when there is none. The argument is passed, not captured, so a static
    /// lambda makes no closure and a lookup asked every frame allocates nothing.
    /// </summary>
    public T GetOrAdd<T, TArg>(TArg arg, Func<TArg, T> create)
        where T : class
    {
        if (Find<T>() is { } found)
        {
            return found;
        }

        var made = create(arg);
        _services.Add(made);
        return made;
    }

    public IEnumerator<object> GetEnumerator() => _services.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
