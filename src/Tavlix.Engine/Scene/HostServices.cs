namespace Tavlix.Engine;

/// <summary>
/// The services of one <see cref="GameHost"/>, one per type: the managers and
/// settings the game's components find each other through. Used from the host's
/// own thread only; lookups do not allocate.
/// </summary>
public sealed class HostServices
{
    private static int _slotCount;
    [ThreadStatic] private static HostServices? _detached;
    private object?[] _slots = new object?[16];

    /// <summary>
    /// The services of <see cref="GameHost.Running"/>; outside any host's frame or
    /// scope, a detached set that belongs to this thread alone (code used without a
    /// host, such as a unit test of one class). The game's static facades go through it.
    /// </summary>
    public static HostServices Ambient => GameHost.Running?.Services ?? (_detached ??= new HostServices());

    /// <summary>Makes <paramref name="service"/> the one <typeparamref name="T"/> of this host, replacing any other.</summary>
    public void Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        var i = Slot<T>.Index;
        if (i >= _slots.Length) Array.Resize(ref _slots, Math.Max(i + 1, _slots.Length * 2));
        _slots[i] = service;
    }

    /// <summary>The registered <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class
    {
        var i = Slot<T>.Index;
        return i < _slots.Length ? (T?)_slots[i] : null;
    }

    public bool TryGet<T>(out T service) where T : class
    {
        service = Get<T>()!;
        return service is not null;
    }

    /// <summary>The registered <typeparamref name="T"/>, made and registered by <paramref name="make"/> when there is none.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        ArgumentNullException.ThrowIfNull(make);
        if (Get<T>() is { } existing) return existing;
        var made = make();
        Set(made);
        return made;
    }

    /// <summary>Forgets <typeparamref name="T"/> if <paramref name="service"/> is the registered one; a newer one stays.</summary>
    public bool Remove<T>(T service) where T : class
    {
        var i = Slot<T>.Index;
        if (i >= _slots.Length || !ReferenceEquals(_slots[i], service)) return false;
        _slots[i] = null;
        return true;
    }

    /// <summary>Forgets whatever is registered as <typeparamref name="T"/>.</summary>
    public void Clear<T>() where T : class
    {
        var i = Slot<T>.Index;
        if (i < _slots.Length) _slots[i] = null;
    }

    // One index per service type, the same in every host.
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _slotCount) - 1;
    }
}
