using System.Collections;

namespace Engine;

/// <summary>Yield from a routine to wait scaled seconds (stretches with slow motion).</summary>
public sealed class WaitForSeconds
{
    private static readonly Dictionary<float, WaitForSeconds> Shared = new();

    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }

    /// <summary>A shared wait of <paramref name="seconds"/>: waits hold no state, so routines that wait the same
    /// time every run (a fight's hit sequence) need not make one each time. Main thread only.</summary>
    public static WaitForSeconds Of(float seconds)
    {
        if (!Shared.TryGetValue(seconds, out var wait)) Shared[seconds] = wait = new WaitForSeconds(seconds);
        return wait;
    }
}

/// <summary>Yield from a routine to wait real seconds (runs out while the game is slowed or frozen).</summary>
public sealed class WaitForSecondsRealtime
{
    private static readonly Dictionary<float, WaitForSecondsRealtime> Shared = new();

    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }

    /// <summary>A shared wait of <paramref name="seconds"/> (see <see cref="WaitForSeconds.Of"/>).</summary>
    public static WaitForSecondsRealtime Of(float seconds)
    {
        if (!Shared.TryGetValue(seconds, out var wait)) Shared[seconds] = wait = new WaitForSecondsRealtime(seconds);
        return wait;
    }
}

/// <summary>Yield from a routine to wait until a condition holds (checked once per frame).</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}

/// <summary>Handle of a running waiting routine.</summary>
public sealed class Coroutine
{
    // Room for a routine and two nested waits from the start: a record's first run then allocates nothing.
    internal readonly Stack<IEnumerator> Stack = new(4);
    internal object? Wait;
    internal float WaitUntilTime;
    internal int LastStepFrame;
    // Records of routines started without a handle go back to the scheduler when they end, with their delayed call.
    internal bool Pooled;
    internal DelayedCall? Call;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; internal set; }
    public bool IsRunning { get; internal set; } = true;

    internal void Stop()
    {
        IsRunning = false;
        Stack.Clear();
        Wait = null;
    }
}

/// <summary>The steps of <c>Utils.DelayAction</c> as a reusable object: wait, call, wait one frame, end.</summary>
internal sealed class DelayedCall : IEnumerator
{
    private Action? _action;
    private float _seconds;
    private bool _realtime;
    private int _state;

    public void Set(Action action, float seconds, bool realtime)
    {
        _action = action;
        _seconds = seconds;
        _realtime = realtime;
        _state = 0;
        Current = null;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        switch (_state)
        {
            case 0:
                _state = 1;
                Current = _realtime ? WaitForSecondsRealtime.Of(_seconds) : WaitForSeconds.Of(_seconds);
                return true;
            case 1:
                _state = 2;
                Current = null;
                _action?.Invoke();
                return true;
            default:
                _state = 3;
                Current = null;
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException("A delayed call runs once per use.");

    public void Clear()
    {
        _action = null;
        Current = null;
    }
}

/// <summary>Schedules every running routine of a runtime; routines resume once per frame after <c>Update</c>.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> _running = new(64);
    private readonly Runtime _runtime;

    public RoutineScheduler(Runtime runtime)
    {
        _runtime = runtime;
        // Records for the routines a fight has going at once (hit sequences, re-arming calls: four a hit, and a
        // second hit can land before the first one's swords re-arm), made with the runtime.
        for (int i = 0; i < 16; i++)
        {
            _free.Push(new Coroutine(null!) { IsRunning = false });
            _freeCalls.Push(new DelayedCall());
        }
    }

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine, bool pooled = false, DelayedCall? call = null)
    {
        Coroutine co;
        if (pooled && _free.Count > 0)
        {
            co = _free.Pop();
            co.Owner = owner;
            co.IsRunning = true;
            co.Wait = null;
            co.WaitUntilTime = 0f;
        }
        else co = new Coroutine(owner);
        co.Pooled = pooled;
        co.Call = call;
        co.LastStepFrame = _runtime.Clock.FrameCount;
        co.Stack.Push(routine);
        _running.Add(co);
        Advance(co);
        return co;
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game (or real) time, with the
    /// frames of <c>Utils.DelayAction</c>; the routine's record and steps are reused once it ends.</summary>
    public void StartDelayed(Behaviour owner, Action action, float seconds, bool realtime)
    {
        var call = _freeCalls.Count > 0 ? _freeCalls.Pop() : new DelayedCall();
        call.Set(action, seconds, realtime);
        Start(owner, call, pooled: true, call);
    }

    private readonly Stack<Coroutine> _free = new(16);
    private readonly Stack<DelayedCall> _freeCalls = new(16);

    public void StopAll(Behaviour owner)
    {
        foreach (var co in _running)
            if (co.Owner == owner) co.Stop();
    }

    /// <summary>Ends the routines of every behaviour on <paramref name="go"/> (deactivated or destroyed).</summary>
    public void StopAllOn(GameObject go)
    {
        foreach (var co in _running)
            if (co.Owner.IsDestroyed || co.Owner.GameObject == go) co.Stop();
    }

    public void ResumeAll()
    {
        int frame = _runtime.Clock.FrameCount;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var co = _running[i];
            if (!co.IsRunning) continue;
            if (!co.Owner.IsAlive || !co.Owner.GameObject.ActiveInHierarchy) { co.Stop(); continue; }
            // A routine started or resumed this frame waits at least until the next frame.
            if (co.LastStepFrame == frame) continue;
            if (!IsWaitOver(co)) continue;
            co.LastStepFrame = frame;
            Advance(co);
        }
        // Ended routines leave the list in order; records started without a handle are kept for reuse.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsRunning) { _running[kept++] = co; continue; }
            if (!co.Pooled) continue;
            co.Stop();
            co.Owner = null!;
            if (co.Call is { } call)
            {
                call.Clear();
                _freeCalls.Push(call);
                co.Call = null;
            }
            _free.Push(co);
        }
        _running.RemoveRange(kept, _running.Count - kept);
    }

    private bool IsWaitOver(Coroutine co) => co.Wait switch
    {
        null => true,
        WaitForSeconds => _runtime.Clock.Time >= co.WaitUntilTime,
        WaitForSecondsRealtime => _runtime.Clock.UnscaledTime >= co.WaitUntilTime,
        WaitUntil w => w.Condition(),
        _ => true,
    };

    private void Advance(Coroutine co)
    {
        co.Wait = null;
        while (co.IsRunning && co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Error($"A routine of {co.Owner} failed and was ended: {ex}");
                co.Stop();
                return;
            }
            if (!co.IsRunning) return;
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    co.Wait = w;
                    co.WaitUntilTime = _runtime.Clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = w;
                    co.WaitUntilTime = _runtime.Clock.UnscaledTime + w.Seconds;
                    return;
                case WaitUntil w:
                    co.Wait = w;
                    return;
                default:
                    return; // null or anything else: one frame
            }
        }
        if (co.Stack.Count == 0) co.IsRunning = false;
    }
}
