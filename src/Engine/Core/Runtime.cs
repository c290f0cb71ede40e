using System.Collections.Concurrent;
using System.Reflection;
using Engine.Physics;

namespace Engine;

/// <summary>
/// Owns one running game: objects, scenes, clocks, routines, input and the frame loop. Hosts create one, make it
/// current and call <see cref="Tick"/> once per frame. See docs/engine.md for the order inside a frame.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;

    private readonly List<GameObject> _objects = new();
    private readonly List<Behaviour> _behaviours = new();
    // The few with a FixedUpdate, in the same order: every physics step walked all of a scene's behaviours for them.
    private readonly List<Behaviour> _fixedBehaviours = new(64);
    // Likewise those with an Update and those with a LateUpdate: a frame walks only them.
    private readonly List<Behaviour> _updateBehaviours = new(256);
    private readonly List<Behaviour> _lateBehaviours = new(64);
    // A component was destroyed since the lists were last swept of destroyed behaviours.
    private bool _destroyedSinceSweep;
    private readonly List<Behaviour> _pendingStart = new();
    // The same behaviours, to ask whether one is waiting without a walk of the list (pooled objects that were
    // switched off before their first frame wait there all fight long).
    private readonly HashSet<Behaviour> _pendingSet = new();
    // Counts the changes that can let a waiting behaviour start (one switched on or enabled, one added); a pass
    // over the waiting list after none of them finds nothing to start.
    private int _startableChanges;
    private int _pendingPassAt = -1;
    // Sized for a limb cut's worth of parts, so a fight's first cuts do not grow them mid-frame.
    private List<GameObject> _destroyQueue = new(DestroyQueueRoom);
    private List<Component> _componentDestroyQueue = new(DestroyQueueRoom);
    // The queues' other halves: a batch is taken by swapping, so destroy hooks queue into an empty list.
    private List<GameObject> _destroyBatch = new(DestroyQueueRoom);
    private List<Component> _componentDestroyBatch = new(DestroyQueueRoom);
    private const int DestroyQueueRoom = 64;
    private readonly List<(object Target, float At)> _delayedDestroys = new();
    private readonly HashSet<GameObject> _persistent = new();
    private readonly Dictionary<int, (string Name, Action<Scene> Build)> _sceneBuilders = new();
    private readonly ConcurrentQueue<Action> _posted = new();
    private readonly List<List<Component>> _constructionFrames = new();
    private readonly Scene _bootScene = new(-1, "Boot") { IsLoaded = true };
    private Scene? _activeScene;
    private bool _quitting;

    internal Action<Scene>? SceneUnloadedHandlers;
    internal Action<Scene>? SceneLoadedHandlers;

    /// <summary>Creates a runtime whose files go to <paramref name="dataDirectory"/> (null: no files).</summary>
    public Runtime(string? dataDirectory = null)
    {
        DataDirectory = dataDirectory;
        Routines = new RoutineScheduler(this);
        Pools = new PoolStore(this);
        Id = Interlocked.Increment(ref _nextId);
    }

    private static int _nextId;

    /// <summary>The runtime that static accessors (<see cref="Time"/>, <see cref="Input"/> ...) read.</summary>
    /// <exception cref="InvalidOperationException">No runtime was made current.</exception>
    public static Runtime Current => _current ?? throw new InvalidOperationException("No engine runtime is running; create one and call MakeCurrent().");

    /// <summary>True when a runtime is current.</summary>
    public static bool HasCurrent => _current is not null;

    /// <summary>Distinguishes runtimes (static caches keyed by runtime reset when it changes).</summary>
    public int Id { get; }

    public string? DataDirectory { get; }
    public ClockState Clock { get; } = new();
    public InputState CurrentInput { get; } = new();
    internal RoutineScheduler Routines { get; }
    internal PoolStore Pools { get; }

    /// <summary>A full-screen layer above the game (an open advertisement) that may take whole frames; null: none.</summary>
    public IFrameOverlay? Overlay { get; set; }

    /// <summary>A second layer, ticked after <see cref="Overlay"/> when that did not take the frame: the game's pause.</summary>
    public IFrameOverlay? Hold { get; set; }

    /// <summary>Raised at the start of every frame the game itself runs (not one an overlay took), with the frame's real
    /// time (after the cap) and its input, before any clock moves: the place to record a frame for playing it again.</summary>
    public event Action<float, InputState>? FrameStarting;

    /// <summary>The physics world stepped after every FixedUpdate; null runs no physics.</summary>
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>While set, fixed steps run every FixedUpdate but the physics world does not step (a world nobody
    /// watches any more); loading a scene clears it.</summary>
    public bool PhysicsHeld { get; set; }

    /// <summary>Raised after every frame's work (renderers snapshot here in tests).</summary>
    public event Action? FrameEnded;

    /// <summary>Raised once when the host quits, after every OnApplicationQuit.</summary>
    public event Action? Quitting;

    /// <summary>Raised when the host pauses (true) or resumes (false), after every OnApplicationPause.</summary>
    public event Action<bool>? Paused;

    /// <summary>Stopwatch ticks spent in fixed steps so far (every FixedUpdate, the world's step and its contact
    /// calls), for profiling; <see cref="ClockState.FixedStepCount"/> counts the steps.</summary>
    public long FixedStepTicks { get; private set; }

    /// <summary>Maximum physics steps per frame, so a long frame cannot spiral.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>A frame longer than this (seconds of real time) counts as this long.</summary>
    public float MaxFrameTime { get; set; } = 0.1f;

    /// <summary>True for hosts whose frames are not tied to the wall clock (headless): a wait on the network or a
    /// file happens inside one frame, so the game goes on at the same frame however long the answer took. A window
    /// keeps drawing frames while it waits.</summary>
    public bool WaitsInsideFrames { get; set; }

    private readonly CancellationTokenSource _quitRequested = new();

    /// <summary>Cancelled as soon as a quit is asked for (a signal, from any thread): waits inside a frame end early
    /// so the quit can run.</summary>
    public CancellationToken QuitRequested => _quitRequested.Token;

    /// <summary>Asks the game to quit between frames; safe from any thread (a signal handler).</summary>
    public void RequestQuit()
    {
        try { _quitRequested.Cancel(); }
        catch (ObjectDisposedException) { }
        Post(Quit);
    }

    /// <summary>Waits up to <paramref name="bound"/> for <paramref name="task"/> inside the current frame; false when
    /// the bound passed or a quit was asked for first. A faulted or cancelled task counts as an answer.</summary>
    public bool WaitInsideFrame(Task task, TimeSpan bound)
    {
        if (task.IsCompleted) return true;
        try { task.Wait(bound, QuitRequested); }
        catch (AggregateException) { }
        catch (OperationCanceledException) { }
        return task.IsCompleted;
    }

    public Runtime MakeCurrent()
    {
        _current = this;
        return this;
    }

    /// <summary>Forgets the current runtime (tests call this when they finish).</summary>
    public static void ClearCurrent() => _current = null;

    // ---------------------------------------------------------------- frame loop

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds with <paramref name="input"/>.</summary>
    public void Tick(float realDeltaSeconds, InputState? input = null)
    {
        if (_current != this) MakeCurrent();
        if (input is not null) CurrentInput.CopyFrom(input);
        if (_injectedPress is { } press)
        {
            // A press from the autoplay bot takes the same path as one from the window.
            CurrentInput.PointerDown = true;
            CurrentInput.PointerUp = true;
            CurrentInput.PointerPosition = press;
            _injectedPress = null;
        }
        if (_injectedKeys.Count > 0)
        {
            // Keys from a bot take the window's path too.
            CurrentInput.KeysPressed.UnionWith(_injectedKeys);
            _injectedKeys.Clear();
        }

        float real = Math.Clamp(realDeltaSeconds, 0f, MaxFrameTime);
        Clock.HostTime += real;
        if (TakenBy(Overlay, real) || TakenBy(Hold, real))
        {
            // The game is held still behind the overlay: no clock runs on and the input never reaches it.
            FrameEnded?.Invoke();
            return;
        }
        FrameStarting?.Invoke(real, CurrentInput);
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = real;
        c.UnscaledTime += real;
        c.DeltaTime = real * c.TimeScale;
        c.Time += c.DeltaTime;

        RunPendingStarts();
        DrainPosted();

        c.FixedAccumulator += c.DeltaTime;
        int steps = 0;
        while (c.FixedDeltaTime > 1e-7f && c.FixedAccumulator >= c.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            float step = c.FixedDeltaTime;
            c.FixedAccumulator -= step;
            steps++;
            c.FixedStepCount++;
            c.InFixedStep = true;
            long stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
            try
            {
                ForEachBehaviour(_fixedBehaviours, HookMask.FixedUpdate, static b => b.FixedUpdate());
                if (!PhysicsHeld) Physics?.Step(step);
            }
            finally
            {
                c.InFixedStep = false;
                FixedStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
            }
            DrainPosted();
        }
        if (steps == MaxFixedStepsPerFrame) c.FixedAccumulator = Math.Min(c.FixedAccumulator, c.FixedDeltaTime);

        RunPendingStarts();
        ForEachBehaviour(_updateBehaviours, HookMask.Update, static b => b.Update());
        DrainPosted();
        Routines.ResumeAll();
        DrainPosted();
        ForEachBehaviour(_lateBehaviours, HookMask.LateUpdate, static b => b.LateUpdate());
        DrainPosted();
        ProcessDestroys();
        FrameEnded?.Invoke();
    }

    private bool TakenBy(IFrameOverlay? overlay, float real)
    {
        if (overlay is null) return false;
        bool taken;
        try { taken = overlay.Tick(real, CurrentInput); }
        catch (Exception ex) { Log.Error($"The overlay failed: {ex}"); taken = false; }
        DrainPosted();
        return taken;
    }

    private System.Numerics.Vector2? _injectedPress;
    private readonly HashSet<Key> _injectedKeys = new();

    /// <summary>Puts a key press into the next frame's input, as if it came from the window (the bots of a duel for two).</summary>
    public void InjectKeyPress(Key key) => _injectedKeys.Add(key);

    /// <summary>Puts a pointer press (down and up) at <paramref name="pixel"/> into the next frame's input, as if it
    /// came from the window. Used by the autoplay bot.</summary>
    public void InjectPointerPress(System.Numerics.Vector2 pixel) => _injectedPress = pixel;

    /// <summary>Queues a call to run after the code that is running now (between frame phases). Thread-safe.</summary>
    public void Post(Action action) => _posted.Enqueue(action);

    private void DrainPosted()
    {
        int guard = 10000;
        while (guard-- > 0 && _posted.TryDequeue(out var a))
        {
            try { a(); }
            catch (Exception ex) { Log.Error($"A queued call failed: {ex}"); }
        }
    }

    private static void ForEachBehaviour(List<Behaviour> behaviours, HookMask hook, Action<Behaviour> call)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count && i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if ((b.Hooks & hook) == 0 || !b.Started || !b.IsActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception ex) { Log.Error($"{b} failed in {hook}: {ex}"); }
        }
    }

    private void RunPendingStarts()
    {
        // Everything left waiting after the last pass was switched off or disabled, and none has changed since.
        if (_startableChanges == _pendingPassAt) return;
        // Changes made by the pass's own Starts count for the next pass.
        _pendingPassAt = _startableChanges;
        // Start may enable or spawn more components; those join the list and start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var b = _pendingStart[i];
            if (b.Started || b.IsDestroyed) { _pendingSet.Remove(b); _pendingStart.RemoveAt(i--); continue; }
            if (!b.IsActiveAndEnabled) continue;
            b.Started = true;
            _pendingSet.Remove(b);
            _pendingStart.RemoveAt(i--);
            try { b.Start(); }
            catch (Exception ex) { Log.Error($"{b} failed in Start: {ex}"); }
        }
    }

    // ---------------------------------------------------------------- application events

    /// <summary>Tells every behaviour the host paused or resumed, then raises <see cref="Paused"/>.</summary>
    public void Pause(bool paused)
    {
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) Safe(b, () => b.OnApplicationPause(paused));
        Paused?.Invoke(paused);
    }

    /// <summary>Tells every behaviour the host is quitting, then raises <see cref="Quitting"/>. Runs once.</summary>
    public void Quit()
    {
        if (_quitting) return;
        _quitting = true;
        foreach (var b in _behaviours.ToArray())
            if (b.IsActiveAndEnabled) Safe(b, b.OnApplicationQuit);
        Quitting?.Invoke();
    }

    public bool IsQuitting => _quitting;

    private static void Safe(Component c, Action a)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"{c} failed: {ex}"); }
    }

    // ---------------------------------------------------------------- objects and components

    internal void RegisterObject(GameObject go)
    {
        go.OwnScene = ActiveSceneOrNull ?? _bootScene;
        go.UnderConstruction = _constructionFrames.Count > 0;
        _objects.Add(go);
        ObjectSetChanged();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.Hooks = HooksOf(b);
            if ((b.Hooks & HookMask.TriggerEnter) != 0) Engine.Physics.PhysicsWorld.TriggerListenersChanged();
        }
        if (_constructionFrames.Count > 0)
        {
            _constructionFrames[^1].Add(c);
            return;
        }
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Runs <paramref name="build"/> with component wake-up deferred until it returns, then wakes what it
    /// created (templates and scene builders use this).</summary>
    public T Construct<T>(Func<T> build)
    {
        var frame = new List<Component>();
        _constructionFrames.Add(frame);
        T result;
        try { result = build(); }
        finally { _constructionFrames.RemoveAt(_constructionFrames.Count - 1); }
        foreach (var c in frame) c.GameObject.UnderConstruction = false;
        if (_constructionFrames.Count > 0)
        {
            _constructionFrames[^1].AddRange(frame);
            return result;
        }
        foreach (var c in frame)
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy) Wake(c);
        return result;
    }

    /// <summary>Room for <paramref name="count"/> more behaviours to wake (pooled objects built asleep), so their first
    /// use grows none of the frame's lists.</summary>
    internal void MakeRoomToWake(int count)
    {
        _behaviours.EnsureCapacity(_behaviours.Count + count);
        _pendingStart.EnsureCapacity(_pendingStart.Count + count);
        _fixedBehaviours.EnsureCapacity(_fixedBehaviours.Count + count);
    }

    private void Wake(Component c)
    {
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Behaviour b0)
            {
                _behaviours.Add(b0);
                if ((b0.Hooks & HookMask.FixedUpdate) != 0) _fixedBehaviours.Add(b0);
                if ((b0.Hooks & HookMask.Update) != 0) AddKeepingRoom(_updateBehaviours, b0);
                if ((b0.Hooks & HookMask.LateUpdate) != 0) AddKeepingRoom(_lateBehaviours, b0);
            }
            try { c.Awake(); }
            catch (Exception ex) { Log.Error($"{c} failed in Awake: {ex}"); }
        }
        if (c.IsDestroyed || c.EnabledCalled || !c.IsActiveAndEnabled) return;
        c.EnabledCalled = true;
        try { c.OnEnable(); }
        catch (Exception ex) { Log.Error($"{c} failed in OnEnable: {ex}"); }
        if (c is Behaviour b && !b.Started && _pendingSet.Add(b)) _pendingStart.Add(b);
        _startableChanges++;
    }

    // The hook lists grow only when the list of all behaviours does: what a warm fight wakes (pooled effects) never
    // makes one of them grow in a frame of its own.
    private void AddKeepingRoom(List<Behaviour> hookList, Behaviour b)
    {
        if (hookList.Capacity < _behaviours.Capacity) hookList.Capacity = _behaviours.Capacity;
        hookList.Add(b);
    }

    private static void Sleep(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        try { c.OnDisable(); }
        catch (Exception ex) { Log.Error($"{c} failed in OnDisable: {ex}"); }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        _startableChanges++;
        if (!b.Awoken || b.GameObject.UnderConstruction) return;
        if (b.IsActiveAndEnabled) Wake(b);
        else Sleep(b);
    }

    internal void OnHierarchyActiveChanged(GameObject root, bool nowActive)
    {
        _startableChanges++;
        if (root.UnderConstruction) return;
        // Hooks may switch other objects on or off: each nested walk takes scratch lists of its own.
        if (_walkDepth == _walkStacks.Count)
        {
            _walkStacks.Add(new Stack<GameObject>());
            _walkComponents.Add(new List<Component>());
        }
        var stack = _walkStacks[_walkDepth];
        var components = _walkComponents[_walkDepth];
        _walkDepth++;
        try
        {
            stack.Clear();
            stack.Push(root);
            while (stack.Count > 0)
            {
                var go = stack.Pop();
                if (go != root && !go.ActiveSelf) continue; // its subtree did not change state
                components.Clear();
                var own = go.Components;
                for (int i = 0; i < own.Count; i++) components.Add(own[i]);
                for (int i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.IsDestroyed) continue;
                    if (nowActive) Wake(c);
                    else Sleep(c);
                }
                if (!nowActive) Routines.StopAllOn(go);
                var children = go.Transform.Children;
                for (int i = 0; i < children.Count; i++) stack.Push(children[i].GameObject);
            }
        }
        finally
        {
            _walkDepth--;
            components.Clear();
            stack.Clear();
        }
    }

    private readonly List<Stack<GameObject>> _walkStacks = new();
    private readonly List<List<Component>> _walkComponents = new();
    private int _walkDepth;

    internal void RequestDestroy(GameObject go, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((go, Clock.Time + delay)); return; }
        if (go.DestroyRequested) return;
        go.DestroyRequested = true;
        _destroyQueue.Add(go);
    }

    internal void RequestDestroy(Component c, float delay)
    {
        if (delay > 0f) { _delayedDestroys.Add((c, Clock.Time + delay)); return; }
        if (c.DestroyRequested) return;
        c.DestroyRequested = true;
        _componentDestroyQueue.Add(c);
    }

    private void ProcessDestroys()
    {
        Pools.ReleaseDue();
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (target, at) = _delayedDestroys[i];
            if (Clock.Time < at) continue;
            _delayedDestroys.RemoveAt(i);
            if (target is GameObject g) RequestDestroy(g, 0f);
            else if (target is Component c) RequestDestroy(c, 0f);
        }
        // Destroy hooks may destroy more; keep going until the queues are empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            (_componentDestroyBatch, _componentDestroyQueue) = (_componentDestroyQueue, _componentDestroyBatch);
            foreach (var c in _componentDestroyBatch) DestroyComponentNow(c);
            _componentDestroyBatch.Clear();
            (_destroyBatch, _destroyQueue) = (_destroyQueue, _destroyBatch);
            foreach (var go in _destroyBatch) DestroyNow(go);
            _destroyBatch.Clear();
        }
        if (!_destroyedSinceSweep) return;
        _destroyedSinceSweep = false;
        _behaviours.RemoveAll(static b => b.IsDestroyed);
        _fixedBehaviours.RemoveAll(static b => b.IsDestroyed);
        _updateBehaviours.RemoveAll(static b => b.IsDestroyed);
        _lateBehaviours.RemoveAll(static b => b.IsDestroyed);
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Sleep(c);
        c.IsDestroyed = true;
        _destroyedSinceSweep = true;
        if (c is Behaviour b) StopRoutinesOf(b);
        if (c.Awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { Log.Error($"{c} failed in OnDestroy: {ex}"); }
        }
        c.GameObject.RemoveComponent(c);
    }

    private void StopRoutinesOf(Behaviour b) => Routines.StopAll(b);

    /// <summary>Destroys an object and its subtree at once (end-of-frame processing and scene unloads use this).</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // Children first are told, as in a depth-first teardown from the leaves.
        var children = Snapshot(go.Transform.Children, out int childCount);
        for (int i = 0; i < childCount; i++) DestroyNow(children[i].GameObject);
        Return(children, childCount);
        var comps = Snapshot(go.Components, out int compCount);
        for (int i = 0; i < compCount; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            Sleep(c);
            c.IsDestroyed = true;
            _destroyedSinceSweep = true;
        }
        Return(comps, compCount);
        Routines.StopAllOn(go);
        comps = Snapshot(go.Components, out compCount);
        for (int i = 0; i < compCount; i++)
        {
            var c = comps[i];
            if (!c.Awoken) continue;
            try { c.OnDestroy(); }
            catch (Exception ex) { Log.Error($"{c} failed in OnDestroy: {ex}"); }
        }
        Return(comps, compCount);
        go.IsDestroyed = true;
        if (go.Resting) Pools.Forget(go);
        if (go.Transform.Parent is { } p && !p.GameObject.IsDestroyed) go.Transform.SetParent(null, false);
        _objects.Remove(go);
        ObjectSetChanged();
        _persistent.Remove(go);
    }

    // Copies taken while hooks may change the lists; pooled arrays, since effects are destroyed all fight long.
    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return Array.Empty<T>();
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        for (int i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private static void Return<T>(T[] copy, int count)
    {
        if (copy.Length == 0) return;
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    internal void MarkPersistent(GameObject root) => _persistent.Add(root);

    /// <summary>Destroys every object, the persistent ones too, each told OnDestroy as in a scene unload. A runtime
    /// that is dropped with its objects alive stays reachable from every process-wide event and singleton they
    /// subscribed to, so a process that plays many games one after another would keep them all.</summary>
    internal void DestroyEverything()
    {
        var previous = _current;
        MakeCurrent();
        try
        {
            foreach (var go in _objects.ToArray())
                if (!go.IsDestroyed && go.Transform.Parent is null) DestroyNow(go);
        }
        finally
        {
            _current = previous;
        }
    }

    /// <summary>Every live object (roots and children), in creation order. Renderers walk this.</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    internal T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var go in _objects)
        {
            if (go.IsDestroyed || !go.ActiveInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
        }
        return list.ToArray();
    }

    internal GameObject? FindByName(string name)
    {
        // Callers look the same few names up every frame (the autoplay bot's buttons) over thousands of objects:
        // each name keeps its objects, in creation order, until an object is made, destroyed or renamed.
        if (!_byName.TryGetValue(name, out var entry))
        {
            entry = new NameEntry();
            _byName[name] = entry;
        }
        if (entry.Version != _objectSetVersion)
        {
            entry.Objects.Clear();
            foreach (var go in _objects)
                if (go.Name == name) entry.Objects.Add(go);
            entry.Version = _objectSetVersion;
        }
        foreach (var go in entry.Objects)
            if (!go.IsDestroyed && go.ActiveInHierarchy) return go;
        return null;
    }

    private sealed class NameEntry
    {
        public readonly List<GameObject> Objects = new(2);
        public int Version = -1;
    }

    private readonly Dictionary<string, NameEntry> _byName = new();
    // Shared by every runtime: an object renamed while another runtime is current still counts.
    private static int _objectSetVersion;

    /// <summary>An object was made, destroyed or renamed: names looked up before are looked up afresh.</summary>
    internal static void ObjectSetChanged() => Interlocked.Increment(ref _objectSetVersion);

    /// <summary>Grows whenever an object is made, destroyed or renamed.</summary>
    internal static int ObjectSetVersion => Volatile.Read(ref _objectSetVersion);

    internal int RootIndexOf(Transform t)
    {
        // The canvases' drawing order asks for their roots' places twice a frame, over every object: the places are
        // worked out once per change of the object set or of any parent.
        int objects = _objectSetVersion, parents = Transform.HierarchyChanges;
        if (objects != _rootIndexObjects || parents != _rootIndexParents)
        {
            _rootIndex.Clear();
            int i = 0;
            foreach (var go in _objects)
                if (go.Transform.Parent is null) _rootIndex[go.Transform] = i++;
            _rootIndexObjects = objects;
            _rootIndexParents = parents;
        }
        return _rootIndex.TryGetValue(t, out int at) ? at : -1;
    }

    private readonly Dictionary<Transform, int> _rootIndex = new();
    private int _rootIndexObjects = -1, _rootIndexParents = -1;

    internal GameObject[] RootsOf(Scene scene)
    {
        var list = new List<GameObject>();
        foreach (var go in _objects)
            if (go.Transform.Parent is null && go.OwnScene == scene && !go.IsDestroyed) list.Add(go);
        return list.ToArray();
    }

    /// <summary>Number of behaviours taking part in frames (diagnostics and tests).</summary>
    public int BehaviourCount => _behaviours.Count;

    /// <summary>Number of running routines (diagnostics and tests).</summary>
    public int RoutineCount => Routines.Count;

    // ---------------------------------------------------------------- scenes

    internal void RegisterScene(int index, string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index), "Build indices start at 0.");
        _sceneBuilders[index] = (name, build);
    }

    internal int SceneCount => _sceneBuilders.Count;

    internal Scene? ActiveSceneOrNull => _activeScene;

    internal Scene ActiveScene => _activeScene ?? _bootScene;

    internal void LoadScene(int index)
    {
        if (!_sceneBuilders.TryGetValue(index, out var entry))
        {
            Log.Error($"Scene {index} is not in the build; the load was ignored.");
            return;
        }
        var old = _activeScene ?? _bootScene;
        PhysicsHeld = false;
        foreach (var go in _objects.ToArray())
        {
            if (go.IsDestroyed || go.Transform.Parent is not null) continue;
            if (_persistent.Contains(go)) continue;
            DestroyNow(go);
        }
        // Destroyed behaviours leave the lists at the end of the frame: a load from inside Update must not shift
        // the list the frame loop is walking.
        old.IsLoaded = false;
        if (old != _bootScene) SceneUnloadedHandlers?.Invoke(old);

        var scene = new Scene(index, entry.Name) { IsLoaded = true };
        _activeScene = scene;
        Construct(() => { entry.Build(scene); return 0; });
        SceneLoadedHandlers?.Invoke(scene);
    }

    // ---------------------------------------------------------------- hooks

    private static readonly ConcurrentDictionary<Type, HookMask> HookCache = new();

    private static HookMask HooksOf(Behaviour b) => HookCache.GetOrAdd(b.GetType(), static (_, b) =>
    {
        // A delegate of a virtual hook binds to the override that runs, so its method's declaring type tells an
        // override from the empty base hook (and needs no look-up by name, which trimming could not follow).
        var mask = HookMask.None;
        if (Overrides(b.Update)) mask |= HookMask.Update;
        if (Overrides(b.LateUpdate)) mask |= HookMask.LateUpdate;
        if (Overrides(b.FixedUpdate)) mask |= HookMask.FixedUpdate;
        if (Overrides(b.OnTriggerEnter)) mask |= HookMask.TriggerEnter;
        return mask;
    }, b);

    private static bool Overrides(Action hook) => hook.Method.DeclaringType != typeof(Behaviour);

    private static bool Overrides(Action<Engine.Physics.Collider> hook) => hook.Method.DeclaringType != typeof(Behaviour);
}

/// <summary>
/// Something shown above the game that can hold it still, as a full-screen advertisement does on a phone. It is
/// ticked first in every frame with the host's real frame time and the frame's input.
/// </summary>
public interface IFrameOverlay
{
    /// <summary>Advances the overlay; true takes the whole frame: the game's clocks, hooks and routines do not run
    /// and its input is not seen by the game.</summary>
    bool Tick(float realDeltaSeconds, InputState input);
}
