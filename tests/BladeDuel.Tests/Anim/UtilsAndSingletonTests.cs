/*
 * Exercises the singleton accessor and the Utils helpers against a headless engine. xUnit builds a
 * new instance of the test class for each case, so each starts with its own host and an empty
 * warning list, fed by a log event. Singleton creation is a shared switch that is on only inside
 * WithCreation.
 */
using System.Numerics;
using Engine;
using Morvane;
using Xunit;

namespace BladeDuel.Tests.Anim;

/// <summary>
/// The asserted messages and object name contain this type's full name, so renaming it or moving
/// its namespace breaks those strings.
/// </summary>
public class SampleManager : Singleton<SampleManager>
{
    public int setting = 7;
}

public class UtilsAndSingletonTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = new();

    public UtilsAndSingletonTests()
    {
        Log.WriteToStderr = false;
        Log.LineWritten += OnLine;
    }

    public void Dispose()
    {
        // The event is static: a handler left attached would keep this instance alive and go on
        // collecting lines from later tests.
        Log.LineWritten -= OnLine;
        _host.Dispose();
    }

    private void OnLine(LogLevel level, string text)
    {
        if (level == LogLevel.Warning) _warnings.Add(text);
    }

    // The game's accessor creates a missing manager; the tests turn that off everywhere else.
    private static T WithCreation<T>(Func<T> read)
    {
        // The accessor must be read inside the delegate, because the switch goes back to false as
        // soon as it returns or throws.
        SingletonPolicy.CreateMissing = true;
        try { return read(); }
        finally { SingletonPolicy.CreateMissing = false; }
    }

    [Fact]
    public void With_creation_off_a_missing_manager_fails_loudly_and_existing_never_creates_one()
    {
        Assert.Null(SampleManager.Existing);
        var e = Assert.Throws<InvalidOperationException>(() => SampleManager.Instance);
        Assert.StartsWith("[Singleton] Instance 'BladeDuel.Tests.Anim.SampleManager' is not in the scene", e.Message);
        // Neither Existing nor the failed Instance read may have left an object behind.
        Assert.Empty(GameObject.FindObjectsOfType<SampleManager>());
        var real = new GameObject("Managers").AddComponent<SampleManager>();
        Assert.Same(real, SampleManager.Existing);
        Assert.Same(real, SampleManager.Instance);
    }

    [Fact]
    public void Singleton_finds_the_scene_instance_or_creates_one_named_after_the_type()
    {
        var created = WithCreation(() => SampleManager.Instance!);
        Assert.Equal("BladeDuel.Tests.Anim.SampleManager (Singleton)", created.GameObject.Name);
        Assert.Same(created, WithCreation(() => SampleManager.Instance));

        // The scene's manager gets 3 instead of the default 7, which tells it apart from a newly
        // created one. The last read runs with creation off, so it has to find this manager.
        SceneManager.Register(2, "fight", _ => new GameObject("Managers").AddComponent<SampleManager>().setting = 3);
        SceneManager.LoadScene(2);
        Assert.True(created.GameObject.IsDestroyed);
        Assert.Equal(3, SampleManager.Instance!.setting); // the new scene's manager, not the destroyed one
    }

    [Fact]
    public void Singleton_answers_nothing_with_a_warning_once_per_read_after_quit()
    {
        // A manager exists before quitting, so the nulls below come from the quit and not from a
        // manager that was never made.
        _ = WithCreation(() => SampleManager.Instance);
        _host.Runtime.Quit();
        Assert.Null(SampleManager.Instance);
        Assert.Null(SampleManager.Instance);
        Assert.Equal(2, _warnings.Count);
        Assert.Equal("[Singleton] Instance 'BladeDuel.Tests.Anim.SampleManager' already destroyed. Returning null.", _warnings[0]);
    }

    [Fact]
    public void Get_child_object_is_depth_first_from_itself_and_skips_inactive()
    {
        // Depth-first order reaches the inactive Target under A before the one under B, so getting
        // B's proves the skip. The lower-case lookup shows that names match by case.
        var root = new GameObject("Root");
        var a = new GameObject("A"); a.Transform.SetParent(root.Transform);
        var hidden = new GameObject("Target"); hidden.Transform.SetParent(a.Transform); hidden.SetActive(false);
        var b = new GameObject("B"); b.Transform.SetParent(root.Transform);
        var target = new GameObject("Target"); target.Transform.SetParent(b.Transform);
        Assert.Same(root, Utils.GetChildObject(root, "Root"));
        Assert.Same(target, Utils.GetChildObject(root, "Target"));
        Assert.Null(Utils.GetChildObject(root, "target"));
        Assert.Equal("/Root/B/Target", Utils.GetObjectPath(target));
    }

    private sealed class Owner : Behaviour { }

    [Fact]
    public void Delay_action_of_zero_runs_next_frame_and_realtime_runs_while_frozen()
    {
        var owner = new GameObject("o").AddComponent<Owner>();
        int scaled = 0, real = 0;
        // Even a zero delay does not run the action inside StartCoroutine; it takes one host step.
        owner.StartCoroutine(Utils.DelayAction(() => scaled++, 0f));
        Assert.Equal(0, scaled);
        _host.Step();
        Assert.Equal(1, scaled);

        Time.timeScale = 0f;
        owner.StartCoroutine(Utils.DelayAction(() => scaled++, 0.1f));
        owner.StartCoroutine(Utils.DelayActionRealtime(() => real++, 0.1f));
        // With the time scale at 0 the scaled delay makes no progress in 30 frames, so its counter
        // stays at 1 from the first part, while the realtime one fires once.
        _host.RunFrames(30);
        Assert.Equal((1, 1), (scaled, real));
    }

    /// <summary>
    /// One let-through layer anywhere among the hits is enough for false: 5 alone gives true, but
    /// adding 11 after it or 9 before it turns the answer round.
    /// </summary>
    [Theory]
    [InlineData(new int[0], false)]        // nothing under the pointer: the tap is for the game
    [InlineData(new[] { 5 }, true)]         // a button swallows it
    [InlineData(new[] { 5, 11 }, false)]    // an element on layer 11 behind it lets it through
    [InlineData(new[] { 9, 5 }, false)]
    [InlineData(new[] { 5, GameLayers.Weapon }, false)]       // the game's blade layer is let through, its own body layer is not
    [InlineData(new[] { 5, GameLayers.Player1Body }, true)]
    public void PointerOverUiFollowsTheLayerLetThrough(int[] layers, bool expected)
    {
        // Replaces the raycast with one that ignores the pointer and reports one new object per
        // listed layer, in the given order.
        PointerRaycast.Install((_, hits) =>
        {
            foreach (var l in layers) hits.Add(new GameObject("e") { Layer = l });
        });
        Assert.Equal(expected, Utils.IsPointerOverUIObject());
    }

    [Fact]
    public void Vector_from_angle_is_horizontal()
    {
        // Angles are in degrees, turning from +X at 0 to +Z at 90. The quarter turn is compared to
        // 5 decimals because it has no exact float value in radians.
        var v = Utils.GetVectorFromAngle(90);
        Assert.Equal(0f, v.X, 5);
        Assert.Equal(1f, v.Z, 5);
        Assert.Equal(Vector3.UnitX, Utils.GetVectorFromAngle(0));
    }
}
