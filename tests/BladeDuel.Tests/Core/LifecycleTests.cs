/*
 * Pins down the engine's frame loop and object rules that game code leans on: hook order,
 * activation, delayed destruction, coroutines, fixed steps, scene loading, transforms and lookup
 * by name. Each test builds objects on a fresh HeadlessHost, steps frames by hand and checks a
 * call log, a counter or the objects themselves. Small nested behaviours act as probes: Recorder
 * logs its hooks into the shared static list, while the others switch, wait, load or count. The
 * host must exist before any object is made, and the list is emptied wherever a test wants to see
 * just the calls that follow.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Xunit;

namespace BladeDuel.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static so that the nested behaviours can reach it. xUnit builds a new instance for each test
    /// and runs the tests of one class in turn, so clearing it in the constructor is enough.
    /// </summary>
    private static readonly List<string> Calls = new();

    public LifecycleTests() => Calls.Clear();
    public void Dispose() => _host.Dispose();

    private sealed class Recorder : Behaviour
    {
        public string label = "";
        /// <summary>
        /// Starts at -1 so that an Awake that never ran differs from one that saw the default value
        /// 0.
        /// </summary>
        public int fieldSeenInAwake = -1;
        public int value;
        public override void Awake() { fieldSeenInAwake = value; Calls.Add(label + ".Awake"); }
        public override void OnEnable() => Calls.Add(label + ".OnEnable");
        public override void Start() => Calls.Add(label + ".Start");
        public override void Update() => Calls.Add(label + ".Update");
        public override void LateUpdate() => Calls.Add(label + ".LateUpdate");
        public override void FixedUpdate() => Calls.Add(label + ".FixedUpdate");
        public override void OnDisable() => Calls.Add(label + ".OnDisable");
        public override void OnDestroy() => Calls.Add(label + ".OnDestroy");
    }

    [Fact]
    public void Frame_hooks_run_in_order_and_start_precedes_first_update()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        r.label = "a";
        _host.Step();
        // Awake and OnEnable run inside AddComponent, before the label is assigned, so their
        // entries have an empty prefix.
        Assert.Equal(new[] { ".Awake", ".OnEnable", "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Calls.ToArray());
    }

    [Fact]
    public void Template_fields_are_set_before_awake_and_siblings_exist_at_start()
    {
        Recorder? other = null;
        // Hooks are held back while this action builds the objects, so the label and the 42 are
        // set before Awake, unlike with a plain AddComponent.
        var prefab = new Prefab("p", go =>
        {
            var r = go.AddComponent<Recorder>();
            r.label = "p";
            r.value = 42;
            other = new GameObject("child").AddComponent<Recorder>();
            other.label = "c";
            other.Transform.SetParent(go.Transform, false);
        });
        var inst = prefab.Instantiate(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(42, inst.GetComponent<Recorder>()!.fieldSeenInAwake);
        Assert.Equal(new Vector3(1, 2, 3), inst.Transform.Position);
        // Each object gets its Awake and OnEnable together, the parent before the child; the two
        // Awakes are not run as a pass of their own.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "c.Awake", "c.OnEnable" }, Calls.ToArray());
        Calls.Clear();
        _host.Step();
        // Start is not part of Instantiate: it waits for the next frame, again with the parent
        // first.
        Assert.Equal("p.Start", Calls[0]);
        Assert.Equal("c.Start", Calls[1]);
    }

    [Theory]
    [InlineData("own object")]
    [InlineData("parent")]
    [InlineData("enabled flag")]
    [InlineData("moved under a switched-off parent")]
    public void A_behaviour_switched_off_before_its_first_frame_starts_on_the_frame_after_it_is_switched_on(string how)
    {
        var parent = new GameObject("parent");
        var offParent = new GameObject("off");
        offParent.SetActive(false);
        var go = new GameObject("g");
        go.Transform.SetParent(parent.Transform, false);
        var r = go.AddComponent<Recorder>();
        r.label = "g";
        // Turns each case into one function from on/off to the matching change. The last case
        // touches no flag at all: it moves the object under an inactive parent and back.
        Action<bool> turn = how switch
        {
            "own object" => on => go.SetActive(on),
            "parent" => on => parent.SetActive(on),
            "enabled flag" => on => r.Enabled = on,
            _ => on => go.Transform.SetParent(on ? parent.Transform : offParent.Transform, false),
        };
        // By now the behaviour has woken but not started, so it is still waiting for its Start.
        turn(false);
        // Frames in which nothing could start, then the switch from another behaviour's Update.
        _host.RunFrames(5);
        Assert.DoesNotContain("g.Start", Calls);
        new GameObject("switch").AddComponent<Switcher>().act = () => turn(true);
        // The switch happens in the middle of this frame, during Update. The log is then cleared,
        // so the next frame alone has to show Start, ahead of all other hooks.
        _host.Step();
        Calls.Clear();
        _host.Step();
        Assert.Equal(new[] { "g.Start", "g.FixedUpdate", "g.Update", "g.LateUpdate" }, Calls.Where(c => c.StartsWith("g.") && c != "g.OnEnable").ToArray());
    }

    [Fact]
    public void A_start_that_switches_on_a_behaviour_waiting_before_it_starts_that_one_in_the_same_frame()
    {
        var waiting = new GameObject("a");
        var a = waiting.AddComponent<Recorder>();
        a.label = "a";
        waiting.SetActive(false);
        // b is later in the waiting list than a, so a is passed over before b's Start switches it on.
        var b = new GameObject("b").AddComponent<Switcher>();
        b.onStart = () => waiting.SetActive(true);
        Calls.Clear();
        _host.Step();
        // The behaviour gets no FixedUpdate in this frame, but it does get Update and LateUpdate,
        // so a late start within the frame still joins the rest of it.
        Assert.Equal(new[] { "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Calls.Where(c => c.StartsWith("a.")).ToArray());
    }

    /// <summary>
    /// Runs code from inside the frame loop: onStart in Start, and act in one Update only, since it
    /// is cleared after its run.
    /// </summary>
    private sealed class Switcher : Behaviour
    {
        public Action? act, onStart;
        public override void Start() => onStart?.Invoke();
        public override void Update()
        {
            act?.Invoke();
            act = null;
        }
    }

    [Fact]
    public void Inactive_object_wakes_on_first_activation_and_destroy_runs_at_end_of_frame()
    {
        var go = new GameObject("g");
        // Switched off before the component is added, so AddComponent runs no hooks and the log
        // stays empty.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.label = "g";
        Assert.Empty(Calls);
        go.SetActive(true);
        // Waking happens inside SetActive itself; no frame has been stepped yet.
        Assert.Equal(new[] { "g.Awake", "g.OnEnable" }, Calls.ToArray());
        _host.Step();
        Calls.Clear();
        GameObject.Destroy(go);
        Assert.False(go.IsDestroyed); // still there until the frame ends
        _host.Step();
        Assert.True(go.IsDestroyed);
        // A destroyed object still gets its full last frame, and only then OnDisable and
        // OnDestroy.
        Assert.Equal(new[] { "g.FixedUpdate", "g.Update", "g.LateUpdate", "g.OnDisable", "g.OnDestroy" }, Calls.ToArray());
    }

    [Fact]
    public void Delayed_destroy_counts_scaled_time()
    {
        var go = new GameObject("d");
        GameObject.Destroy(go, 0.5f);
        // At 60 frames a second 0.5 s is 30 frames: 20 frames are too few, and 32 in all leave two
        // to spare.
        _host.RunFrames(20);
        Assert.False(go.IsDestroyed);
        _host.RunFrames(12);
        Assert.True(go.IsDestroyed);
    }

    private sealed class Waiter : Behaviour
    {
        public int done;
        /// <summary>
        /// Yields the given value once, so done rises exactly when the scheduler considers that
        /// wait over.
        /// </summary>
        public IEnumerator Wait(object yieldValue)
        {
            yield return yieldValue;
            done++;
        }
    }

    [Fact]
    public void Routine_ends_when_its_owner_is_deactivated_or_destroyed()
    {
        var a = new GameObject("a").AddComponent<Waiter>();
        var b = new GameObject("b").AddComponent<Waiter>();
        var c = new GameObject("c").AddComponent<Waiter>();
        a.StartCoroutine(a.Wait(new WaitForSeconds(0.2f)));
        b.StartCoroutine(b.Wait(new WaitForSeconds(0.2f)));
        // The third routine is left alone as a control: it proves that 30 frames suffice for the
        // wait, so the zeros of the others mean they were stopped.
        c.StartCoroutine(c.Wait(new WaitForSeconds(0.2f)));
        a.GameObject.SetActive(false);
        GameObject.Destroy(b.GameObject);
        _host.RunFrames(30);
        Assert.Equal((0, 0, 1), (a.done, b.done, c.done));
        a.GameObject.SetActive(true);
        _host.RunFrames(30);
        Assert.Equal(0, a.done); // a deactivated routine does not come back
    }

    /// <summary>
    /// At 60 frames a second 0.51 s is 30.6 frames, so the wait ends in frame 31. The value
    /// int.MaxValue stands for never; the loop then gives up at 120 frames.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1)]     // zero wait: next frame, not at once
    [InlineData(0.5f, 0f, int.MaxValue)] // scaled wait never ends while time is frozen
    [InlineData(0.51f, 1f, 31)]
    public void ScaledWaitCountsScaledTime(float seconds, float timeScale, int framesToFinish)
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        Time.timeScale = timeScale;
        w.StartCoroutine(w.Wait(new WaitForSeconds(seconds)));
        // StartCoroutine may run the routine up to its yield, but even a wait of zero must not
        // finish within the call.
        Assert.Equal(0, w.done);
        int frames = 0;
        while (w.done == 0 && frames < 120) { _host.Step(); frames++; }
        Assert.Equal(framesToFinish == int.MaxValue ? 120 : framesToFinish, frames);
    }

    [Fact]
    public void Realtime_wait_runs_out_while_time_is_frozen()
    {
        var w = new GameObject("w").AddComponent<Waiter>();
        Time.timeScale = 0f;
        w.StartCoroutine(w.Wait(new WaitForSecondsRealtime(0.5f)));
        // Half a second needs about 30 frames; the limit of 40 leaves some slack yet still fails
        // if the wait follows the frozen clock.
        Assert.True(_host.RunUntil(() => w.done == 1, 40));
    }

    [Fact]
    public void One_step_runs_per_fifteen_milliseconds_of_real_time_when_step_scales_with_time()
    {
        foreach (var scale in new[] { 1f, 0.01f })
        {
            Time.timeScale = scale;
            // Step and time scale shrink together, so the rate per real second stays the same: 1.5
            // / 0.015 is 100 steps, and at scale 0.01 it is 0.015 / 0.00015, again 100. One step
            // either way allows for rounding.
            Time.fixedDeltaTime = 0.015f * scale;
            int before = Time.fixedStepCount;
            _host.RunFrames(90); // 1.5 s of real time
            Assert.InRange(Time.fixedStepCount - before, 99, 101);
        }
    }

    [Fact]
    public void Scene_load_destroys_scene_objects_keeps_persistent_ones_and_raises_unloaded()
    {
        var unloaded = new List<int>();
        SceneManager.SceneUnloaded += s => unloaded.Add(s.BuildIndex);
        GameObject? built = null;
        SceneManager.Register(0, "zero", _ => built = new GameObject("in-zero"));
        SceneManager.Register(1, "one", _ => new GameObject("in-one"));
        SceneManager.LoadScene(0);
        var keep = new GameObject("keep");
        GameObject.DontDestroyOnLoad(keep);
        SceneManager.LoadScene(1);
        Assert.True(built!.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        // The first load has no registered scene to leave, so the one event comes from leaving
        // scene 0.
        Assert.Equal(new[] { 0 }, unloaded);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(2, SceneManager.SceneCountInBuildSettings);
        SceneManager.LoadScene(7); // not in the build: logged, nothing happens
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
    }

    [Fact]
    public void Transform_paths_and_world_pose()
    {
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        b.Transform.SetParent(a.Transform);
        c.Transform.SetParent(b.Transform);
        a.Transform.Position = new Vector3(1, 0, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 2);
        a.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        b.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The path is relative to the object searched, so it leaves out "A" itself; a path with no
        // match gives null.
        Assert.Same(c.Transform, a.Transform.Find("B/C"));
        Assert.Null(a.Transform.Find("B/X"));
        var p = b.Transform.Position;
        Assert.Equal(3f, p.X, 4); // (0,0,1) scaled by 2 and turned 90° about Y lands on +X
        Assert.Equal(0f, p.Z, 4);
        // Sets a world position under two parents, one of them scaled and turned, so the local
        // position has to be worked back through both to read 5 again.
        c.Transform.Position = new Vector3(5, 5, 5);
        Assert.Equal(5f, c.Transform.Position.Y, 4);
        // Three different angles are used, so a conversion that swapped two axes would be noticed.
        var e = MathUtil.ToEuler(MathUtil.FromEuler(30, 45, 60));
        Assert.Equal(30f, e.X, 3);
        Assert.Equal(45f, e.Y, 3);
        Assert.Equal(60f, e.Z, 3);
    }
}

public class SceneLoadDuringUpdateTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Loader : Behaviour
    {
        public int target;
        /// <summary>
        /// Would load on every Update, but the load destroys this object together with its scene,
        /// so it happens once.
        /// </summary>
        public override void Update() => SceneManager.LoadScene(target);
    }

    private sealed class Counter : Behaviour
    {
        public static int updates;
        public override void Update() => updates++;
    }

    [Fact]
    public void Loading_a_scene_from_update_leaves_the_frame_loop_intact()
    {
        // The counter is static and survives between tests, so it has to be reset before the scene
        // is built.
        Counter.updates = 0;
        SceneManager.Register(0, "a", _ =>
        {
            // Creation order decides update order here: five counters run before the loader, and
            // the five made after it are destroyed before their turn.
            for (int i = 0; i < 5; i++) new GameObject("c" + i).AddComponent<Counter>();
            new GameObject("loader").AddComponent<Loader>().target = 1;
            for (int i = 0; i < 5; i++) new GameObject("d" + i).AddComponent<Counter>();
        });
        SceneManager.Register(1, "b", _ => new GameObject("late").AddComponent<Counter>());
        SceneManager.LoadScene(0);
        _host.RunFrames(3);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        // Five updates before the load in frame 1; the destroyed ones after it never run; the new scene's counter
        // starts on the next frame.
        Assert.Equal(5 + 2, Counter.updates);
    }
}

public class FindByNameTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Find_follows_objects_made_destroyed_renamed_and_switched_off_after_a_first_look()
    {
        // Each look comes after the one before, so a name's remembered finds must follow every change.
        var first = new GameObject("Button");
        Assert.Same(first, GameObject.Find("Button"));
        // A search that finds nothing matters too: an object made later under that name must be
        // found, so a remembered miss may not stick.
        Assert.Null(GameObject.Find("Other"));

        var later = new GameObject("Other");
        Assert.Same(later, GameObject.Find("Other"));

        // Inactive objects are not found, so the second button answers until the first is switched
        // on again.
        first.SetActive(false);
        var second = new GameObject("Button");
        Assert.Same(second, GameObject.Find("Button"));
        first.SetActive(true);
        Assert.Same(first, GameObject.Find("Button")); // the first made comes first

        first.Name = "Renamed";
        Assert.Same(second, GameObject.Find("Button"));
        Assert.Same(first, GameObject.Find("Renamed"));

        GameObject.Destroy(second);
        // Destruction takes effect at the end of the frame, so a step is needed before the name
        // can come up empty.
        _host.Step();
        Assert.Null(GameObject.Find("Button"));
        second = new GameObject("Button");
        Assert.Same(second, GameObject.Find("Button"));
    }
}
