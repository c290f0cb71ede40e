using Engine;

namespace Morvane;

/// <summary>
/// Advances every live <see cref="Tween"/> once per frame. One instance survives scene loads; the first tween
/// creates it when none exists.
/// </summary>
public class TweenManager : Behaviour
{
    public static TweenManager? instance;

    public List<Tween> tweens = new();
    public bool debug = true;

    private int _runtimeId;
    private bool _claimed;
    private bool _inPass;
    private int _pass;

    /// <summary>Spare plain tweens, shared by every animation started through <see cref="Tween.Spare"/>.</summary>
    internal TweenSpares<Tween> Spares { get; } = new(() => new Tween());

    internal bool InPass => _inPass;
    internal int PassNumber => _pass;

    /// <summary>The manager of the running game, or null when none lives (a stale one from an earlier runtime does not count).</summary>
    internal static TweenManager? Live =>
        instance is { IsAlive: true, _claimed: true } m && Runtime.HasCurrent && m._runtimeId == Runtime.Current.Id ? m : null;

    /// <summary>The live manager, or a new one (logged: a scene should build it first).</summary>
    internal static TweenManager LiveOrMade()
    {
        if (Live is { } live) return live;
        Log.Error("Attempted to make Tween without a TweenManager, so making one first");
        var manager = new GameObject("TweenManager").AddComponent<TweenManager>();
        manager.Claim();
        return manager;
    }

    public override void Awake()
    {
        if (_claimed) return;
        if (Live != null && Live != this)
        {
            // Only the component goes; the object may carry other things.
            GameObject.Destroy(this);
            return;
        }
        Claim();
    }

    // Also called straight after AddComponent when a tween makes the manager, because Awake waits while a
    // template or scene is being built and the tween must not make a second one meanwhile.
    internal void Claim()
    {
        if (_claimed) return;
        _claimed = true;
        _runtimeId = Runtime.Current.Id;
        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        SceneManager.SceneUnloaded += OnSceneUnload;
    }

    public override void Update()
    {
        // A duplicate lives until the end of its first frame; it must not advance anything twice.
        if (!_claimed || _inPass) return;
        var list = tweens;
        int pass = ++_pass;
        _inPass = true;
        try
        {
            // Backwards, so a tween leaving the list does not make the walk skip another.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                // Callbacks removed several tweens and the index ran past the end: carry on from the new end.
                if (i >= list.Count)
                {
                    i = list.Count;
                    continue;
                }
                var tween = list[i];
                // Advanced already in this pass (the list shifted under us), or created during it.
                if (tween.LastPass == pass) continue;
                tween.LastPass = pass;
                tween.Update();
            }
        }
        finally
        {
            _inPass = false;
        }
    }

    private void OnSceneUnload(Scene scene)
    {
        var list = tweens;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var tween = list[i];
            if (tween.destroyOnLoad) tween.Stop();
        }
    }

    public override void OnDestroy()
    {
        if (!_claimed) return;
        SceneManager.SceneUnloaded -= OnSceneUnload;
        if (instance == this) instance = null;
    }
}
