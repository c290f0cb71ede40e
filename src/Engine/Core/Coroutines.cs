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
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Wait;
    internal float WaitUntilTime;
    internal int LastStepFrame;

    internal Coroutine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    internal void Stop()
    {
        IsRunning = false;
        Stack.Clear();
        Wait = null;
    }
}

/// <summary>Schedules every running routine of a runtime; routines resume once per frame after <c>Update</c>.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Coroutine> _running = new();
    private readonly Runtime _runtime;

    public RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner) { LastStepFrame = _runtime.Clock.FrameCount };
        co.Stack.Push(routine);
        _running.Add(co);
        Advance(co);
        return co;
    }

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
        _running.RemoveAll(static c => !c.IsRunning);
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
