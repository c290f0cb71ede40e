using System.Collections;
using Engine.Physics;

namespace Engine;

/// <summary>
/// A component with per-frame hooks and waiting routines. Override only the hooks you need; the runtime calls a
/// frame hook only on types that override it.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal HookMask Hooks;

    /// <summary>Own enabled flag. Turning it off calls <see cref="Component.OnDisable"/> and stops the frame hooks;
    /// waiting routines keep running until the object is deactivated or destroyed.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Runtime.Current.OnBehaviourEnabledChanged(this);
        }
    }

    public override bool IsEnabledSelf => _enabled;

    /// <summary>Runs once before the first <see cref="Update"/> or <see cref="FixedUpdate"/>, at the start of the next
    /// frame phase after the component was enabled; every object spawned in that same frame already exists.</summary>
    public virtual void Start() { }

    /// <summary>Runs once per frame while enabled and active, after input and clocks of the frame are published.</summary>
    public virtual void Update() { }

    /// <summary>Runs once per frame after every <see cref="Update"/> and after waiting routines resumed.</summary>
    public virtual void LateUpdate() { }

    /// <summary>Runs once per physics step, before the world steps; <see cref="Time.deltaTime"/> is the step.</summary>
    public virtual void FixedUpdate() { }

    /// <summary>The host paused (true) or resumed (false).</summary>
    public virtual void OnApplicationPause(bool paused) { }

    /// <summary>The host is quitting; runs before the settings store's final flush.</summary>
    public virtual void OnApplicationQuit() { }

    /// <summary>A solid contact began between one of this object's colliders and another collider.</summary>
    public virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A collider entered a trigger of this object, or this object's collider entered a trigger.</summary>
    public virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Starts a waiting routine owned by this behaviour. It runs at once up to its first yield and ends when
    /// the owner is deactivated or destroyed.</summary>
    /// <exception cref="InvalidOperationException">The behaviour's object is inactive or destroyed.</exception>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {this}: its object is inactive or destroyed.");
        return Runtime.Current.Routines.Start(this, routine);
    }

    /// <summary>Starts a routine as <see cref="StartCoroutine"/> does but hands out no handle, so the scheduler reuses
    /// its record once it ends (routines started every hit of a fight allocate nothing for it).</summary>
    /// <exception cref="InvalidOperationException">The behaviour's object is inactive or destroyed.</exception>
    public void RunCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        EnsureCanRun();
        Runtime.Current.Routines.Start(this, routine, pooled: true);
    }

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (real time when
    /// <paramref name="realtime"/>), frame for frame as a started <c>DelayAction</c> routine would, reusing its
    /// record. It ends with this behaviour's routines.</summary>
    /// <exception cref="InvalidOperationException">The behaviour's object is inactive or destroyed.</exception>
    public void RunDelayed(Action action, float seconds, bool realtime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        EnsureCanRun();
        Runtime.Current.Routines.StartDelayed(this, action, seconds, realtime);
    }

    private void EnsureCanRun()
    {
        if (!IsAlive || !GameObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Cannot start a routine on {this}: its object is inactive or destroyed.");
    }

    /// <summary>Ends one routine of this behaviour; ending a finished routine does nothing.</summary>
    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Ends every routine this behaviour started.</summary>
    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Start = 1,
    Update = 2,
    LateUpdate = 4,
    FixedUpdate = 8,
    TriggerEnter = 16,
}
