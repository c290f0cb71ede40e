namespace Engine;

/// <summary>
/// An event with listeners that can be added and removed by reference. Listeners run in the order they were added;
/// a listener added or removed during <see cref="Invoke"/> takes effect from the next call. A listener that throws is
/// logged and the others still run.
/// </summary>
public sealed class GameEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Log.Error($"An event listener failed: {ex}"); }
        }
    }
}

/// <summary>An event with one argument; see <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(arg); }
            catch (Exception ex) { Log.Error($"An event listener failed: {ex}"); }
        }
    }
}

/// <summary>An event with two arguments; see <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T1, T2>
{
    private readonly List<Action<T1, T2>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T1, T2> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T1 a, T2 b)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(a, b); }
            catch (Exception ex) { Log.Error($"An event listener failed: {ex}"); }
        }
    }
}

/// <summary>An event with three arguments; see <see cref="GameEvent"/>.</summary>
public sealed class GameEvent<T1, T2, T3>
{
    private readonly List<Action<T1, T2, T3>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T1, T2, T3> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T1, T2, T3> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T1 a, T2 b, T3 c)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(a, b, c); }
            catch (Exception ex) { Log.Error($"An event listener failed: {ex}"); }
        }
    }
}
