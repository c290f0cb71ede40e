namespace Engine;

/// <summary>
/// Listeners of an event, added and removed by reference. Listeners run in the order they were added; a listener
/// added or removed during an invoke takes effect from the next one. A listener that throws is logged and the
/// others still run.
/// </summary>
public abstract class ListenerList<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _listeners = new();
    private TDelegate[] _snapshot = Array.Empty<TDelegate>();
    private bool _changed;

    public int ListenerCount => _listeners.Count;

    public void AddListener(TDelegate listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        _changed = true;
    }

    public void RemoveListener(TDelegate listener) => _changed |= _listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _changed = true;
    }

    /// <summary>The listeners as of now; reused between invokes so raising an event does not allocate.</summary>
    protected TDelegate[] Snapshot()
    {
        if (_changed)
        {
            _snapshot = _listeners.ToArray();
            _changed = false;
        }
        return _snapshot;
    }

    protected static void Report(Exception ex) => Log.Error($"An event listener failed: {ex}");
}

/// <summary>An event without arguments.</summary>
public sealed class GameEvent : ListenerList<Action>
{
    public void Invoke()
    {
        foreach (var l in Snapshot())
        {
            try { l(); }
            catch (Exception ex) { Report(ex); }
        }
    }
}

/// <summary>An event with one argument.</summary>
public sealed class GameEvent<T> : ListenerList<Action<T>>
{
    public void Invoke(T arg)
    {
        foreach (var l in Snapshot())
        {
            try { l(arg); }
            catch (Exception ex) { Report(ex); }
        }
    }
}

/// <summary>An event with two arguments.</summary>
public sealed class GameEvent<T1, T2> : ListenerList<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        foreach (var l in Snapshot())
        {
            try { l(a, b); }
            catch (Exception ex) { Report(ex); }
        }
    }
}

/// <summary>An event with three arguments.</summary>
public sealed class GameEvent<T1, T2, T3> : ListenerList<Action<T1, T2, T3>>
{
    public void Invoke(T1 a, T2 b, T3 c)
    {
        foreach (var l in Snapshot())
        {
            try { l(a, b, c); }
            catch (Exception ex) { Report(ex); }
        }
    }
}
